using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests;


/// <summary>
/// Scene tests run one after another: many pace engine time against real replies from a local service, which a
/// machine busy with parallel scenes would slow past their time-outs. Their scene-wide state is per world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "Sdk scene-wide state";
}

/// <summary>
/// A headless world made current for the SDK, with a capturing log and a virtual microphone. Its scene-wide
/// instances belong to it alone, so no test sees another's state.
/// </summary>
internal sealed class SdkScene
{
    public const float Frame = 1f / 60f;

    public SdkScene(bool allLogSwitchesOn = true)
    {
        World = new World(LogSink);
        World.MakeCurrent();
        Capture = new VirtualCaptureBackend(() => World.Time.UnscaledTimeSinceStart);
        Audio = World.AddSystem(new AudioSystem(World, new AudioMixer(48000, 2), new Microphone(Capture, World.Log.Warning)));
        if (allLogSwitchesOn)
        {
            World.Services.Resources.Register(LoggerSettings.ResourceName, AllSwitchesOn());
        }
    }

    public CapturingLogSink LogSink { get; } = new();

    public World World { get; }

    public VirtualCaptureBackend Capture { get; }

    public AudioSystem Audio { get; }

    public IReadOnlyList<string> Lines(LogSeverity severity) => LogSink.Messages(severity);

    public IEnumerable<string> AllLines => LogSink.Entries.Select(entry => entry.Message);

    public T Add<T>(string objectName) where T : Component, new() => World.CreateObject(objectName).AddComponent<T>();

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after <paramref name="timeout"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan? timeout = null, float dt = Frame) =>
        World.StepUntil(condition, timeout ?? TimeSpan.FromSeconds(10), dt);

    public static LoggerSettings AllSwitchesOn() => new()
    {
        lipSyncDebug = true, lipSyncError = true, lipSyncException = true, lipSyncInfo = true, lipSyncWarning = true,
        characterResponseDebug = true, characterResponseError = true, characterResponseException = true,
        characterResponseInfo = true, characterResponseWarning = true,
        actionsDebug = true, actionsError = true, actionsException = true, actionsInfo = true, actionsWarning = true,
    };

    /// <summary>A notification group with one notice of every kind, titled by its kind.</summary>
    public static SONotificationGroup EveryNotice() => new()
    {
        SONotifications = Enum.GetValues<NotificationType>()
            .Select(type => new SONotification { NotificationType = type, NotificationTitle = type.ToString() })
            .ToArray(),
    };

    /// <summary>The kinds that <paramref name="handler"/> shows from now on, in order.</summary>
    public static List<NotificationType> Record(NotificationSystemHandler handler)
    {
        var shown = new List<NotificationType>();
        handler.OnNotificationRequested += notification => shown.Add(notification.NotificationType);
        return shown;
    }

    /// <summary>A notification handler with <see cref="EveryNotice"/>, recording what it shows.</summary>
    public (NotificationSystemHandler Handler, List<NotificationType> Shown) AddNotifications()
    {
        var handler = Add<NotificationSystemHandler>("Notifications");
        handler._notificationGroup = EveryNotice();
        return (handler, Record(handler));
    }
}
