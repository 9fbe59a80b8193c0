using Velkor.Engine.Application;

namespace Velkor.Scripts.Character;

/// <summary>
/// Asks the operating system for the record-audio permission when it is not granted yet, once as a character starts.
/// The answer is neither waited for nor read: a refusal is not detected here. Main thread.
/// </summary>
internal static class MicrophonePermission
{
    public static void RequestIfMissing(IRecordAudioAuthorization permission)
    {
        if (!permission.IsGranted)
        {
            permission.Request(_ => { });
        }
    }
}
