using System.Diagnostics;
using Raylib_cs;
using Velkor.Engine;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Tests.Window;

// Inside the engine's namespaces Color would mean the engine's colour; the screenshots speak raylib's.
using Color = Raylib_cs.Color;


[Collection(NativeWindowCollection.Name)]
public sealed class DesktopHostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velkor-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [WindowFact]
    public void Opens_the_window_as_asked_and_refuses_a_second_one()
    {
        var world = new World();
        using var host = DesktopHost.Open(world, new DesktopWindowOptions { Title = "Host test", Width = 320, Height = 200 });

        Assert.Equal(320, host.Window.Width);
        Assert.Equal(200, host.Window.Height);
        Assert.True(Raylib.IsWindowState(ConfigFlags.ResizableWindow));
        Assert.Throws<InvalidOperationException>(() => DesktopHost.Open(new World(), new DesktopWindowOptions()));
    }

    [WindowFact]
    public void Steps_the_engine_by_the_real_frame_time()
    {
        var world = new World();
        using var host = DesktopHost.Open(world, new DesktopWindowOptions { Width = 160, Height = 120, TargetFps = 30 });

        // The first frame's time reaches back to the window's opening, and the second is the first frame's length:
        // measure from after both.
        host.RunFrame();
        host.RunFrame();
        double engineStart = world.Time.UnscaledTimeSinceStart;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 15; i++)
        {
            host.RunFrame();
        }

        var wall = clock.Elapsed.TotalSeconds;
        Assert.Equal(17, world.Time.FrameCount);
        // At 30 frames per second a frame lasts about 33 ms; a loaded machine may stretch one.
        Assert.InRange(world.Time.UnscaledDeltaTime, 1f / 30 * 0.5f, 0.2f);
        // Frame times lag one frame behind the wall clock; over 15 frames they add up to about the same.
        Assert.InRange(world.Time.UnscaledTimeSinceStart - engineStart, wall * 0.7, wall * 1.3 + 0.05);
    }

    [WindowFact]
    public void Closing_runs_the_quit_steps_and_closes_the_window()
    {
        var world = new World();
        var probe = world.CreateObject("probe").AddComponent<QuitProbe>();
        var host = DesktopHost.Open(world, new DesktopWindowOptions { Width = 160, Height = 120, TargetFps = 0 });
        using var stop = new CancellationTokenSource();
        probe.AfterFrames(3, stop.Cancel);

        host.Run(stop.Token);

        Assert.Equal(3, probe.Frames);
        Assert.Equal(1, probe.QuitCalls);
        Assert.True(world.HasQuit);
        Assert.False(Raylib.IsWindowReady());
        host.Dispose();
        Assert.Equal(1, probe.QuitCalls);
    }

    [WindowFact]
    public void Screenshots_hold_what_the_frame_drew()
    {
        var world = new World();
        world.AddSystem(new CubeAndLabel());
        using var host = DesktopHost.Open(world, new DesktopWindowOptions { Width = 400, Height = 300 });
        var path = Path.Combine(_folder, "nested", "frame.png");

        host.RunFrame();
        host.RunFrame(path);

        using var shot = new Screenshot(path);
        Assert.Equal((400, 300), (shot.Width, shot.Height));
        // The red cube fills the middle; the white label sits in the top-left corner; the rest is background.
        Assert.Equal(Color.Red, shot[200, 150]);
        Assert.True(shot.CountNear(Color.White, 10, 10, 10, 120, 30) > 40, "The label's white glyph pixels are missing.");
        Assert.Equal(Color.Black, shot[390, 290]);
    }

    [WindowFact]
    public void A_screenshot_path_must_name_a_png()
    {
        using var host = DesktopHost.Open(new World(), new DesktopWindowOptions { Width = 160, Height = 120 });

        Assert.Throws<ArgumentException>(() => host.RunFrame(Path.Combine(_folder, "frame.jpg")));
        host.RunFrame();
    }

    private sealed class QuitProbe : Behaviour
    {
        private int _stopAt = int.MaxValue;
        private Action? _stop;

        public int Frames { get; private set; }

        public int QuitCalls { get; private set; }

        public void AfterFrames(int frames, Action stop) => (_stopAt, _stop) = (frames, stop);

        protected override void OnUpdate()
        {
            if (++Frames == _stopAt)
            {
                _stop?.Invoke();
            }
        }

        protected override void OnApplicationQuit() => QuitCalls++;
    }

    /// <summary>Draws straight through the graphics library in the engine's drawing step.</summary>
    private sealed class CubeAndLabel : IEngineSystem
    {
        public void Draw()
        {
            var camera = new Camera3D(new(0, 0, 4), new(0, 0, 0), new(0, 1, 0), 45f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Raylib.DrawCube(new(0, 0, 0), 1.5f, 1.5f, 1.5f, Color.Red);
            Raylib.EndMode3D();
            Raylib.DrawText("Hello", 12, 12, 24, Color.White);
        }
    }
}
