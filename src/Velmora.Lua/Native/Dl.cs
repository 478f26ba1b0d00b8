using System.Runtime.InteropServices;

namespace Velmora.Lua.Native;

/// <summary>The dynamic loader of libc, used directly so that libraries can be opened RTLD_GLOBAL.</summary>
internal static partial class Dl
{
    public const int RtldNow = 0x2;
    public const int RtldGlobal = 0x100;

    // The first call of an imported function binds it through the loader, which clears the loader's
    // last error: dlerror is bound here, before any failure it is asked to describe.
    static Dl() => DlError();

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlSym(IntPtr handle, string name);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial IntPtr DlError();

    /// <summary>Opens a library; throws with the loader's message when it cannot.</summary>
    public static IntPtr Open(string path, int flags)
    {
        IntPtr handle = DlOpen(path, flags);
        if (handle == IntPtr.Zero)
        {
            throw new DllNotFoundException($"cannot load {path}: {LastError()}");
        }

        return handle;
    }

    /// <summary>Looks up a symbol; throws when the library lacks it.</summary>
    public static IntPtr Symbol(IntPtr library, string name)
    {
        IntPtr symbol = DlSym(library, name);
        if (symbol == IntPtr.Zero)
        {
            throw new EntryPointNotFoundException($"symbol {name} not found: {LastError()}");
        }

        return symbol;
    }

    private static string LastError() => Marshal.PtrToStringUTF8(DlError()) ?? "unknown error";
}
