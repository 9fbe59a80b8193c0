using Raylib_cs;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop;


/// <summary>
/// Runs an engine in the desktop window: each frame is drawn between the window's begin and end of drawing, and the
/// engine steps by the real time of the previous frame. The window's keyboard and mouse become the engine's input
/// source, and a <see cref="DesktopRenderer"/> draws the scene and the UI. Sound plays through the machine's output
/// device when the engine has an <see cref="AudioSystem"/>. Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    // A frame after a long stall (a dragged window, a debugger) counts as this long, so the fixed steps catch up
    // without running seconds of physics in one frame.
    private const float LongestFrameSeconds = 1f / 3f;

    private readonly DesktopAudioOutput? _audio;
    private bool _disposed;

    private DesktopHost(World world, DesktopWindow window, DesktopRenderer renderer, DesktopAudioOutput? audio)
    {
        World = world;
        Window = window;
        Renderer = renderer;
        _audio = audio;
    }

    public World World { get; }

    public DesktopWindow Window { get; }

    public DesktopRenderer Renderer { get; }

    /// <summary>False when sound is running silent (no output device) or the engine has no audio system.</summary>
    public bool AudioOutputActive => _audio is { IsSilent: false };

    /// <summary>Opens the window (and the sound output when the engine has an audio system).</summary>
    /// <exception cref="DisplayUnavailableException">There is no display, or it refused the window.</exception>
    public static DesktopHost Open(World world, DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSystem<DesktopRenderer>() is not null)
        {
            throw new InvalidOperationException("This engine has already been shown in a window; use a new engine.");
        }

        var window = DesktopWindow.Open(options);
        DesktopRenderer? renderer = null;
        try
        {
            renderer = world.AddSystem(new DesktopRenderer(world));
            var audio = world.GetSystem<AudioSystem>() is { } audioSystem
                ? DesktopAudioOutput.Open(audioSystem, world.Log.Warning)
                : null;
            return new DesktopHost(world, window, renderer, audio);
        }
        catch
        {
            renderer?.Dispose();
            window.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs frames until the window is asked to close, the engine quits or <paramref name="cancellationToken"/> is
    /// cancelled, then quits the engine (its application-quit steps run) and closes the window, also when a frame
    /// throws.
    /// </summary>
    public void Run(CancellationToken cancellationToken = default)
    {
        try
        {
            while (!cancellationToken.IsCancellationRequested && !World.HasQuit && !Window.CloseRequested)
            {
                RunFrame();
            }
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>
    /// Runs one engine frame with the real frame time and presents it; with <paramref name="screenshotPath"/>, the
    /// finished frame is also written there as a PNG.
    /// </summary>
    public void RunFrame(string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var deltaSeconds = Math.Min(Raylib.GetFrameTime(), LongestFrameSeconds);
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            World.Step(deltaSeconds);
            if (screenshotPath is not null)
            {
                Window.SaveScreenshot(screenshotPath);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Quits the engine, stops the sound output and closes the window; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            World.Quit();
        }
        finally
        {
            _audio?.Dispose();
            Renderer.Dispose();
            Window.Dispose();
        }
    }
}
