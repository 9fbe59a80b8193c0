using Velkor.Engine;
using Velkor.Demo.Startup;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;

namespace Velkor.Demo.Tests;

/// <summary>The SDK's scene-wide instances are class-level, so every test that builds the demo scene runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoCollection
{
    public const string Name = "Demo scene";
}

/// <summary>The demo scene headless on the embedded local service, with a capturing log and a virtual microphone.</summary>
internal sealed class DemoRun : IAsyncDisposable
{
    public const float Frame = 1f / 60f;

    private DemoRun(DemoSession session, CapturingLogSink log, VirtualCaptureBackend capture)
    {
        Session = session;
        Log = log;
        Capture = capture;
    }

    public DemoSession Session { get; }

    public CapturingLogSink Log { get; }

    public VirtualCaptureBackend Capture { get; }

    public World World => Session.World;

    public static async Task<DemoRun> StartAsync(DemoOptions? options = null)
    {
        var log = new CapturingLogSink();
        VirtualCaptureBackend? capture = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        capture = new VirtualCaptureBackend(() => 0d);
        var session = await DemoSession.CreateAsync(options ?? new DemoOptions(), capture, new InMemorySettingsStore(), timeout.Token, log);
        return new DemoRun(session, log, capture);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>Steps frames (paced to real time, so replies can arrive) until the condition holds or the time runs out.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan timeout, string what) =>
        World.StepUntil(condition, timeout, Frame, what, TimeSpan.FromMilliseconds(5));

    public ValueTask DisposeAsync() => Session.DisposeAsync();
}
