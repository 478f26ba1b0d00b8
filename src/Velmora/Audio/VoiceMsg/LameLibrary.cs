/*
 * Binds LAME's C functions once per process and shares the resulting table with each MP3 writer.
 * The first read of the table, through the availability check or a LameMp3Writer constructor,
 * finds and loads the library and resolves every symbol before any pointer can be called. The
 * table holds no encoder state: a writer passes the handle it got from Init to the other calls,
 * sets its parameters before InitParams, then encodes, flushes, fetches the tag frame and closes.
 */
using System.Runtime.InteropServices;

namespace Velmora;

/// <summary>
/// The few calls of the LAME encoder (libmp3lame.so.0) that MP3 writing needs, bound as function
/// pointers. The library is taken from the set-up's .deps/root (or VELMORA_DEPS_ROOT) when there,
/// else from the system; it is loaded on first use.
/// </summary>
internal static unsafe class LameLibrary
{
    public const string SoName = "libmp3lame.so.0";

    /// <summary>
    /// Lazy's default mode lets one thread run Load and caches its exception too, so after a failed
    /// load later reads throw the same error without trying again.
    /// </summary>
    private static readonly Lazy<Exports> _exports = new(Load);

    public static Exports Api => _exports.Value;

    /// <summary>Whether the library loads at all.</summary>
    public static bool Available
    {
        get
        {
            try
            {
                _ = _exports.Value;
                return true;
            }
            catch (DllNotFoundException)
            {
                // A library that loads but lacks one of the symbols throws
                // EntryPointNotFoundException instead, which passes through to the caller.
                return false;
            }
        }
    }

    private static Exports Load()
    {
        // The bare name as fallback leaves the search to the system loader.
        string path = DepsRoot.FindLibrary(SoName) ?? SoName;
        if (!NativeLibrary.TryLoad(path, out var handle))
        {
            throw new DllNotFoundException($"The MP3 encoder {SoName} is not installed (scripts/setup.sh fetches it).");
        }
        // The handle is not freed, because the function pointers are valid only while the library
        // stays loaded.
        return new Exports(handle);
    }

    /// <summary>The bound entry points.</summary>
    public sealed class Exports(IntPtr library)
    {
        public readonly delegate* unmanaged<IntPtr> Init = (delegate* unmanaged<IntPtr>)Export(library, "lame_init");
        public readonly delegate* unmanaged<IntPtr, int, int> SetInSampleRate = (delegate* unmanaged<IntPtr, int, int>)Export(library, "lame_set_in_samplerate");
        public readonly delegate* unmanaged<IntPtr, int, int> SetNumChannels = (delegate* unmanaged<IntPtr, int, int>)Export(library, "lame_set_num_channels");
        public readonly delegate* unmanaged<IntPtr, int, int> SetMode = (delegate* unmanaged<IntPtr, int, int>)Export(library, "lame_set_mode");
        public readonly delegate* unmanaged<IntPtr, int, int> SetPreset = (delegate* unmanaged<IntPtr, int, int>)Export(library, "lame_set_preset");
        public readonly delegate* unmanaged<IntPtr, int, int> SetWriteVbrTag = (delegate* unmanaged<IntPtr, int, int>)Export(library, "lame_set_bWriteVbrTag");
        public readonly delegate* unmanaged<IntPtr, int> InitParams = (delegate* unmanaged<IntPtr, int>)Export(library, "lame_init_params");
        public readonly delegate* unmanaged<IntPtr, short*, short*, int, byte*, int, int> EncodeBuffer =
            (delegate* unmanaged<IntPtr, short*, short*, int, byte*, int, int>)Export(library, "lame_encode_buffer");
        /// <summary>
        /// The count is samples per channel: a full block of 8192 stereo shorts is passed as 4096.
        /// </summary>
        public readonly delegate* unmanaged<IntPtr, short*, int, byte*, int, int> EncodeBufferInterleaved =
            (delegate* unmanaged<IntPtr, short*, int, byte*, int, int>)Export(library, "lame_encode_buffer_interleaved");
        public readonly delegate* unmanaged<IntPtr, byte*, int, int> EncodeFlush = (delegate* unmanaged<IntPtr, byte*, int, int>)Export(library, "lame_encode_flush");
        /// <summary>
        /// Called with size 0 it returns the bytes needed, which is how the writer sizes its tag
        /// array.
        /// </summary>
        public readonly delegate* unmanaged<IntPtr, byte*, nuint, nuint> GetLameTagFrame = (delegate* unmanaged<IntPtr, byte*, nuint, nuint>)Export(library, "lame_get_lametag_frame");
        public readonly delegate* unmanaged<IntPtr, int> Close = (delegate* unmanaged<IntPtr, int>)Export(library, "lame_close");

        /// <summary>
        /// Static because field initializers cannot call instance methods.
        /// </summary>
        private static IntPtr Export(IntPtr library, string name) => NativeLibrary.GetExport(library, name);
    }
}
