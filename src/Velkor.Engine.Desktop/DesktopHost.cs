using Raylib_cs;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop;

using Engine = Velkor.Engine.Engine;

/// <summary>
/// Runs an engine in the desktop window: each frame is drawn between the window's begin and end of drawing, and the
/// engine steps by the real time of the previous frame. Sound plays through the machine's output device when the
/// engine has an <see cref="AudioSystem"/>. Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    // A frame after a long stall (a dragged window, a debugger) counts as this long, so the fixed steps catch up
    // without running seconds of physics in one frame.
    private const float LongestFrameSeconds = 1f / 3f;

    private readonly DesktopAudioOutput? _audio;
    private bool _disposed;

    private DesktopHost(Engine engine, DesktopWindow window, DesktopAudioOutput? audio)
    {
        Engine = engine;
        Window = window;
        _audio = audio;
    }

    public Engine Engine { get; }

    public DesktopWindow Window { get; }

    /// <summary>False when sound is running silent (no output device) or the engine has no audio system.</summary>
    public bool AudioOutputActive => _audio is { IsSilent: false };

    /// <summary>Opens the window (and the sound output when the engine has an audio system).</summary>
    /// <exception cref="DisplayUnavailableException">There is no display, or it refused the window.</exception>
    public static DesktopHost Open(Engine engine, DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var window = DesktopWindow.Open(options);
        try
        {
            var audio = engine.GetSystem<AudioSystem>() is { } audioSystem
                ? DesktopAudioOutput.Open(audioSystem, engine.Log.Warning)
                : null;
            return new DesktopHost(engine, window, audio);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs frames until the window is asked to close, the engine quits or <paramref name="cancellationToken"/> is
    /// cancelled, then quits the engine (its application-quit steps run) and closes the window.
    /// </summary>
    public void Run(CancellationToken cancellationToken = default)
    {
        while (!cancellationToken.IsCancellationRequested && !Engine.HasQuit && !Window.CloseRequested)
        {
            RunFrame();
        }

        Dispose();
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
            Raylib.ClearBackground(Color.Black);
            Engine.Step(deltaSeconds);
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
            Engine.Quit();
        }
        finally
        {
            _audio?.Dispose();
            Window.Dispose();
        }
    }
}
