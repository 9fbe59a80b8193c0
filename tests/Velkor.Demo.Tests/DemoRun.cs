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

    private readonly VirtualCaptureBackend? _capture;

    private DemoRun(DemoSession session, CapturingLogSink log, VirtualCaptureBackend? capture)
    {
        Session = session;
        Log = log;
        _capture = capture;
    }

    public DemoSession Session { get; }

    public CapturingLogSink Log { get; }

    /// <summary>The virtual microphones of a run that records from no real device.</summary>
    public VirtualCaptureBackend Capture => _capture ?? throw new InvalidOperationException("This run records from real microphones.");

    public World World => Session.World;

    public static Task<DemoRun> StartAsync(DemoOptions? options = null) =>
        StartAsync(options ?? new DemoOptions(), new VirtualCaptureBackend(() => 0d));

    /// <summary>The demo recording from <paramref name="microphones"/> (the desktop's own, for tests of real capture).</summary>
    public static async Task<DemoRun> StartAsync(DemoOptions options, ICaptureBackend microphones)
    {
        var log = new CapturingLogSink();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var session = await DemoSession.CreateAsync(options, microphones, new InMemorySettingsStore(), timeout.Token, log);
        if (session.Connection.LocalServer is { } server)
        {
            // The tests read what the embedded service received; a running program keeps none of it.
            server.Requests.Enabled = true;
        }

        return new DemoRun(session, log, microphones as VirtualCaptureBackend);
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
