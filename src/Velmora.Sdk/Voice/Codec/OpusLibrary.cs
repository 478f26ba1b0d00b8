using System.Runtime.InteropServices;

namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// The few calls of the Opus codec library (libopus.so.0) that the voice needs, bound as function
/// pointers. The library is taken from the set-up's .deps/root (or VELMORA_DEPS_ROOT) when there,
/// else from the system; it is loaded on first use.
/// </summary>
internal static unsafe class OpusLibrary
{
    public const string SoName = "libopus.so.0";

    public const int ApplicationVoip = 2048;
    public const int SetBitrate = 4002;
    public const int SetMaxBandwidth = 4004;
    public const int SetVbr = 4006;
    public const int SetInbandFec = 4012;
    public const int SetPacketLossPercent = 4014;
    public const int SetSignal = 4024;
    public const int SignalVoice = 3001;
    public const int SignalMusic = 3002;
    public const int BandwidthWideband = 1103;
    public const int BandwidthFullband = 1105;

    private static readonly Lazy<Exports> _exports = new(Load);

    public static Exports Api => _exports.Value;

    /// <summary>Throws when <paramref name="code"/> is one of the library's errors (below zero); else returns it.</summary>
    public static int Check(int code, string what) =>
        code >= 0 ? code : throw new InvalidOperationException($"Opus {what} failed: {Marshal.PtrToStringUTF8(Api.StrError(code))} ({code}).");

    private static Exports Load()
    {
        string path = DepsRoot.FindLibrary(SoName) ?? SoName;
        if (!NativeLibrary.TryLoad(path, out var handle))
        {
            throw new DllNotFoundException($"The Opus codec {SoName} is not installed (scripts/setup.sh fetches it).");
        }
        return new Exports(handle);
    }

    /// <summary>The bound entry points. The ctl calls take one int after the request, as every request used here does.</summary>
    public sealed class Exports(IntPtr library)
    {
        public readonly delegate* unmanaged<int, int, int, int*, IntPtr> EncoderCreate =
            (delegate* unmanaged<int, int, int, int*, IntPtr>)Export(library, "opus_encoder_create");
        public readonly delegate* unmanaged<IntPtr, short*, int, byte*, int, int> Encode =
            (delegate* unmanaged<IntPtr, short*, int, byte*, int, int>)Export(library, "opus_encode");
        public readonly delegate* unmanaged<IntPtr, int, int, int> EncoderCtl = (delegate* unmanaged<IntPtr, int, int, int>)Export(library, "opus_encoder_ctl");
        public readonly delegate* unmanaged<IntPtr, void> EncoderDestroy = (delegate* unmanaged<IntPtr, void>)Export(library, "opus_encoder_destroy");
        public readonly delegate* unmanaged<int, int, int*, IntPtr> DecoderCreate = (delegate* unmanaged<int, int, int*, IntPtr>)Export(library, "opus_decoder_create");
        public readonly delegate* unmanaged<IntPtr, byte*, int, short*, int, int, int> Decode =
            (delegate* unmanaged<IntPtr, byte*, int, short*, int, int, int>)Export(library, "opus_decode");
        public readonly delegate* unmanaged<IntPtr, void> DecoderDestroy = (delegate* unmanaged<IntPtr, void>)Export(library, "opus_decoder_destroy");
        public readonly delegate* unmanaged<int, IntPtr> StrError = (delegate* unmanaged<int, IntPtr>)Export(library, "opus_strerror");

        private static IntPtr Export(IntPtr library, string name) => NativeLibrary.GetExport(library, name);
    }
}
