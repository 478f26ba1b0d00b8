/*
 * Binds the OpenAL Soft calls and constants that sound output and capture share, and decides which
 * copy of the native library serves them. Each import names the library by the short name
 * "openal"; the resolver that the static constructor installs turns that name into a real file
 * through FindLibrary. Available runs the same search, so a true answer speaks for the library the
 * imports will get. The output and the microphone code ask it first, because an import called
 * without the library throws.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The few OpenAL Soft calls the desktop audio uses. The library is libopenal.so.1, taken from the
/// set-up's .deps/root (or VELMORA_DEPS_ROOT) when there, else from the system.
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

    static OpenAl()
    {
        // Runs before the first import, since calling a static method of the class triggers the
        // static constructor. An assembly accepts one resolver only; a second registration throws.
        NativeLibrary.SetDllImportResolver(typeof(OpenAl).Assembly, Resolve);
    }

    /// <summary>Whether the library loads at all; false on a machine without it.</summary>
    public static bool Available
    {
        get
        {
            try
            {
                return NativeLibrary.TryLoad(FindLibrary(), out _);
            }
            catch (DllNotFoundException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// A zero handle passes the request back to the runtime's own search, so imports of other
    /// libraries from this assembly still load as usual.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Library && NativeLibrary.TryLoad(FindLibrary(), out var handle) ? handle : IntPtr.Zero;

    private static string FindLibrary()
    {
        // Debian-style library folder for the processor; everything other than Arm64 takes the
        // x86-64 one.
        string multiArch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        var roots = new List<string>();
        if (Environment.GetEnvironmentVariable("VELMORA_DEPS_ROOT") is { Length: > 0 } configured)
        {
            roots.Add(configured);
        }
        // Climbs from the program's folder to the file system root and stops at the nearest match:
        // a program in /work/app/bin finds /work/.deps/root if no nearer folder has one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ".deps", "root");
            if (Directory.Exists(candidate))
            {
                roots.Add(candidate);
                break;
            }
        }
        // The configured root was added first, so it wins; a root that lacks the file is passed
        // over.
        foreach (string root in roots)
        {
            string file = Path.Combine(root, "usr/lib", multiArch, SoName);
            if (File.Exists(file))
            {
                return file;
            }
        }
        // A bare file name leaves the search to the system's loader.
        return SoName;
    }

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
