using System.Reflection;
using System.Runtime.InteropServices;

namespace Velkor.Engine.Desktop.Audio;

/// <summary>The few OpenAL Soft capture calls the microphone needs.</summary>
internal static unsafe partial class OpenAlNative
{
    public const int CaptureDeviceSpecifier = 0x310;
    public const int CaptureDefaultDeviceSpecifier = 0x311;
    public const int CaptureSamples = 0x312;
    public const int Connected = 0x313;
    public const int FormatMono16 = 0x1101;
    public const int NoError = 0;

    private const string Library = "openal";

    // The packaged library first (found beside the application's native assets), then the system's.
    private static readonly string[] s_candidates = [Library, "libopenal.so.1", "libopenal.so"];

    // One resolver per assembly is allowed: this is the one for the desktop backend.
    static OpenAlNative() => NativeLibrary.SetDllImportResolver(typeof(OpenAlNative).Assembly, Resolve);

    /// <summary>Loads the library now; false when neither the packaged nor a system copy exists.</summary>
    public static bool TryLoad() => Resolve(Library, typeof(OpenAlNative).Assembly, null) != 0;

    [LibraryImport(Library)]
    public static partial nint alcGetString(nint device, int parameter);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint alcCaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferFrames);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool alcCaptureCloseDevice(nint device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStart(nint device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStop(nint device);

    [LibraryImport(Library)]
    public static partial void alcCaptureSamples(nint device, void* buffer, int frames);

    [LibraryImport(Library)]
    public static partial void alcGetIntegerv(nint device, int parameter, int size, int* values);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool alcIsExtensionPresent(nint device, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [LibraryImport(Library)]
    public static partial int alcGetError(nint device);

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != Library)
        {
            return 0;
        }

        foreach (var candidate in s_candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return 0;
    }
}
