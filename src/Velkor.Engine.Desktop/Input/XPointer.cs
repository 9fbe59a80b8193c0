using System.Numerics;
using System.Runtime.InteropServices;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Input;

/// <summary>
/// Where the X server has the pointer, read over a display connection of its own. The window library takes a pointer
/// motion that ends exactly where it last warped the pointer for that warp's echo and drops it, so its reading stays
/// where the pointer was before; the server's reading has no such blind spot. Main thread only.
/// </summary>
internal sealed partial class XPointer : IDisposable
{
    private const string Library = "libX11.so.6";

    private readonly nint _root;
    private nint _display;

    private XPointer(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>A connection to the display of the process's DISPLAY, as the window library opens; null without X.</summary>
    public static XPointer? TryOpen()
    {
        if (!DesktopDisplay.NeedsXServer)
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new XPointer(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The pointer in pixels from the top-left corner of a window whose top-left corner is at
    /// <paramref name="windowOrigin"/> on the screen; null while the pointer is on another screen.
    /// </summary>
    public Vector2? Read(Vector2 windowOrigin)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        return XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _) != 0
            ? new Vector2(x, y) - windowOrigin
            : null;
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport(Library)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX,
        out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
