using System.Diagnostics;
using Velkor.Engine.Desktop;

namespace Velkor.Demo.Tests.Window;

/// <summary>
/// Runs a window's frames in real time while real input reaches it through xdotool. Keys and buttons are held across
/// several frames: a press and release within one frame is missed.
/// </summary>
internal static class WindowFrames
{
    /// <summary>Runs frames for <paramref name="duration"/> of real time.</summary>
    public static void For(DesktopHost host, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (true) or the time is up (false).</summary>
    public static bool Until(DesktopHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Holds <paramref name="key"/> (an xdotool key name) for a quarter of a second.</summary>
    public static void HoldKey(DesktopHost host, string key)
    {
        XDoTool.Run("keydown", key);
        For(host, TimeSpan.FromSeconds(0.25));
        XDoTool.Run("keyup", key);
        host.RunFrame();
        host.RunFrame();
    }

    /// <summary>A left click where the pointer is, the button held for a few frames.</summary>
    public static void Click(DesktopHost host)
    {
        XDoTool.Run("mousedown", "1");
        For(host, TimeSpan.FromMilliseconds(50));
        XDoTool.Run("mouseup", "1");
        host.RunFrame();
        host.RunFrame();
    }
}
