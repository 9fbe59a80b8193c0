namespace Velkor.Engine.Application;

public enum PermissionRequestResult
{
    Granted,
    Denied,
    /// <summary>Denied, and the user asked not to be asked again.</summary>
    DeniedAndDontAskAgain,
}

/// <summary>The operating system's permission to record audio.</summary>
public interface IRecordAudioAuthorization
{
    bool IsGranted { get; }

    /// <summary>Asks the user; <paramref name="onResult"/> runs once with the answer.</summary>
    void Request(Action<PermissionRequestResult> onResult);
}

/// <summary>Desktop systems grant audio recording to every program: always granted.</summary>
public sealed class DesktopRecordAudioAuthorization : IRecordAudioAuthorization
{
    public bool IsGranted => true;

    public void Request(Action<PermissionRequestResult> onResult) => onResult(PermissionRequestResult.Granted);
}

/// <summary>A permission whose state and next answer a test sets.</summary>
public sealed class TestRecordAudioAuthorization : IRecordAudioAuthorization
{
    public bool IsGranted { get; set; }

    /// <summary>The answer the next request gets; a granted answer also makes <see cref="IsGranted"/> true.</summary>
    public PermissionRequestResult NextAnswer { get; set; } = PermissionRequestResult.Granted;

    public int RequestCount { get; private set; }

    public void Request(Action<PermissionRequestResult> onResult)
    {
        RequestCount++;
        if (NextAnswer == PermissionRequestResult.Granted)
        {
            IsGranted = true;
        }

        onResult(NextAnswer);
    }
}
