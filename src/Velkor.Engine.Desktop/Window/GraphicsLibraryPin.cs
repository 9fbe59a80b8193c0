using System.Runtime.InteropServices;

namespace Velkor.Engine.Desktop.Window;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the life of the process. Closing a window unloads them, but the
/// window library keeps the GL function pointers it took from them, and a later window whose display connection fails
/// still runs its GL set-up through those pointers: into unloaded memory, which kills the process. Held here, the
/// pointers stay valid and, with no GL context, do nothing.
/// </summary>
internal static class GraphicsLibraryPin
{
    // The dispatch stubs that the pointers lead to, the GLX front end that hands them out, and Mesa's GLX vendor.
    private static readonly string[] Libraries = ["libGLdispatch.so.0", "libGLX.so.0", "libGLX_mesa.so.0", "libGL.so.1"];
    private static readonly Lazy<bool> Pinned = new(PinAll);

    /// <summary>Loads the libraries once; a library this system lacks is skipped. Never unloaded.</summary>
    public static void Ensure() => _ = Pinned.Value;

    private static bool PinAll()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var library in Libraries)
            {
                NativeLibrary.TryLoad(library, out _);
            }
        }

        return true;
    }
}
