using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The few OpenAL Soft calls the desktop audio uses. The library is libopenal.so.1, taken from the
/// set-up's .deps/root (or VELMORA_DEPS_ROOT) when there, else from the system; the libraries it
/// needs in turn are found by the system's loader (scripts/env.sh points it at .deps/root).
/// </summary>
internal static partial class OpenAl
{
    public const int AlcFrequency = 0x1007;
    public const int AlcDeviceSpecifier = 0x1005;
    public const int AlcCaptureDeviceSpecifier = 0x310;
    public const int AlcCaptureSamples = 0x312;
    public const int AlFormatMono16 = 0x1101;
    public const int AlFormatStereo16 = 0x1103;
    public const int AlSourceState = 0x1010;
    public const int AlPlaying = 0x1012;
    public const int AlBuffersProcessed = 0x1016;

    /// <summary>
    /// A logical name, not a file: it only has to match between the imports and the test in
    /// Resolve.
    /// </summary>
    private const string Library = "openal";
    private const string SoName = "libopenal.so.1";

    private static readonly Lazy<(IntPtr Handle, string? Error)> _loaded = new(() => Load(LibraryPath ?? SoName));

    static OpenAl()
    {
        // Runs before the first import, since calling a static method of the class triggers the
        // static constructor. An assembly accepts one resolver only; a second registration throws.
        NativeLibrary.SetDllImportResolver(typeof(OpenAl).Assembly, Resolve);
    }

    /// <summary>The library file under the set-up's tree or the system's, or null when neither has it.</summary>
    public static string? LibraryPath { get; } = DepsRoot.FindLibrary(SoName);

    /// <summary>Why the library does not load (the loader's own words, naming what is missing), or null when it does.</summary>
    public static string? LoadError => _loaded.Value.Error;

    /// <summary>Loads a library file; on failure, the handle is zero and the error names the file and the loader's reason.</summary>
    internal static (IntPtr Handle, string? Error) Load(string path)
    {
        try
        {
            return (NativeLibrary.Load(path), null);
        }
        catch (DllNotFoundException e)
        {
            // The runtime puts the loader's own message (dlerror) on the last line, after its advice.
            return (IntPtr.Zero, $"{path} did not load: {e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim()}");
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Library ? _loaded.Value.Handle : IntPtr.Zero;

    /// <summary>Reads a list of names that OpenAL returns as strings each ended by a zero, the list by two.</summary>
    public static unsafe List<string> ReadNameList(IntPtr list)
    {
        // For "Mic", zero, "USB", zero, zero, the pointer moves 3 + 1 bytes to "USB", then 4 more
        // to the closing zero, which ends the loop. The step counts UTF-8 bytes, not characters,
        // as a name may hold accents. A null pointer gives an empty list.
        var names = new List<string>();
        if (list == IntPtr.Zero)
        {
            return names;
        }
        var p = (byte*)list;
        while (*p != 0)
        {
            string name = Marshal.PtrToStringUTF8((IntPtr)p)!;
            names.Add(name);
            p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr alcOpenDevice(string? name);

    /// <summary>
    /// The native boolean is one byte wide; I1 reads just that byte.
    /// </summary>
    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcCloseDevice(IntPtr device);

    /// <summary>
    /// The attributes are key and value pairs closed by a single zero.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial IntPtr alcCreateContext(IntPtr device, int* attributes);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcMakeContextCurrent(IntPtr context);

    [LibraryImport(Library)]
    public static partial void alcDestroyContext(IntPtr context);

    [LibraryImport(Library)]
    public static partial IntPtr alcGetString(IntPtr device, int parameter);

    /// <summary>
    /// The size counts integers, not bytes.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial void alcGetIntegerv(IntPtr device, int parameter, int size, int* values);

    /// <summary>
    /// The buffer size counts sample frames, not bytes.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcCaptureCloseDevice(IntPtr device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStart(IntPtr device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStop(IntPtr device);

    /// <summary>
    /// Asking for more samples than the device holds is an error and delivers none, so read
    /// AlcCaptureSamples first.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial void alcCaptureSamples(IntPtr device, void* buffer, int samples);

    [LibraryImport(Library)]
    public static unsafe partial void alGenSources(int count, uint* sources);

    [LibraryImport(Library)]
    public static unsafe partial void alDeleteSources(int count, uint* sources);

    [LibraryImport(Library)]
    public static unsafe partial void alGenBuffers(int count, uint* buffers);

    [LibraryImport(Library)]
    public static unsafe partial void alDeleteBuffers(int count, uint* buffers);

    /// <summary>
    /// The size is in bytes. OpenAL copies the data, so the memory needs to stay pinned only during
    /// the call.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial void alBufferData(uint buffer, int format, void* data, int size, int frequency);

    [LibraryImport(Library)]
    public static unsafe partial void alSourceQueueBuffers(uint source, int count, uint* buffers);

    /// <summary>
    /// Only buffers that have finished playing can be taken off a queue.
    /// </summary>
    [LibraryImport(Library)]
    public static unsafe partial void alSourceUnqueueBuffers(uint source, int count, uint* buffers);

    [LibraryImport(Library)]
    public static unsafe partial void alGetSourcei(uint source, int parameter, int* value);

    [LibraryImport(Library)]
    public static partial void alSourcePlay(uint source);

    [LibraryImport(Library)]
    public static partial void alSourceStop(uint source);

    [LibraryImport(Library)]
    public static partial int alGetError();
}
