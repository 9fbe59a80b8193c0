using Raylib_cs;

namespace Velkor.Engine.Desktop.Window;

/// <summary>
/// The one native window of the process (the graphics library keeps a single global window). Main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static int s_open;
    private bool _closed;

    private DesktopWindow(DesktopWindowOptions options) => Options = options;

    public DesktopWindowOptions Options { get; }

    /// <summary>The drawable width in pixels.</summary>
    /// <exception cref="ObjectDisposedException">The window is closed.</exception>
    public int Width
    {
        get
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            return Raylib.GetScreenWidth();
        }
    }

    /// <summary>The drawable height in pixels.</summary>
    /// <exception cref="ObjectDisposedException">The window is closed.</exception>
    public int Height
    {
        get
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            return Raylib.GetScreenHeight();
        }
    }

    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    /// <summary>Opens the window.</summary>
    /// <exception cref="DisplayUnavailableException">There is no display, or it refused the window.</exception>
    /// <exception cref="InvalidOperationException">A window is already open in this process.</exception>
    public static DesktopWindow Open(DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A desktop window is already open; close it before opening another.");
        }

        try
        {
            // Held until the window library has its own connection, so the X server cannot reset in between.
            using var claim = DesktopDisplay.Claim();
            GraphicsLibraryPin.Ensure();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new DisplayUnavailableException(
                    $"The display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" refused to open a window; check " +
                    "that its X server is running and accepts this program, then start it again.");
            }
        }
        catch
        {
            Volatile.Write(ref s_open, 0);
            throw;
        }

        // Escape belongs to the program's own input, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        return new DesktopWindow(options);
    }

    /// <summary>
    /// Writes what has been drawn so far in the current frame to a PNG file, making its folder if needed. Call it
    /// while drawing (before the frame is presented), as <see cref="DesktopHost.RunFrame"/> does.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(_closed, this);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are PNG files; \"{path}\" does not end in .png.", nameof(path));
        }

        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // Drawing is batched; what is still queued would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                throw new IOException($"The screenshot could not be written to \"{fullPath}\".");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Raylib.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
