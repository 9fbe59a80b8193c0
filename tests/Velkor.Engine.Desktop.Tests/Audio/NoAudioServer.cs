using System.Runtime.InteropServices;

namespace Velkor.Engine.Desktop.Tests.Audio;

/// <summary>
/// Points the process's native audio libraries at an audio server that does not exist, as on a machine without
/// sound, until disposed. The native environment is changed directly: the managed one does not reach native code.
/// </summary>
internal sealed partial class NoAudioServer : IDisposable
{
    private const string Variable = "PULSE_SERVER";
    private readonly string? _previous = Environment.GetEnvironmentVariable(Variable);

    public NoAudioServer() => Assert.Equal(0, setenv(Variable, "unix:/nonexistent/velkor-no-audio", 1));

    public void Dispose()
    {
        if (_previous is null)
        {
            unsetenv(Variable);
        }
        else
        {
            setenv(Variable, _previous, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
