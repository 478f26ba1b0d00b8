using Microsoft.Win32.SafeHandles;

namespace Velmora.Sdk.Voice.Codec;

/// <summary>One mono Opus decoder of the library; the handle frees it when collected or disposed.</summary>
internal sealed unsafe class OpusDecoder() : SafeHandleZeroOrMinusOneIsInvalid(ownsHandle: true)
{
    public static OpusDecoder Create(int sampleRate)
    {
        int error;
        var decoder = new OpusDecoder();
        decoder.SetHandle(OpusLibrary.Api.DecoderCreate(sampleRate, 1, &error));
        OpusLibrary.Check(error, "decoder creation");
        return decoder;
    }

    /// <summary>
    /// Decodes <paramref name="payload"/> into all of <paramref name="frame"/>: the packet's own frame,
    /// with <paramref name="fec"/> the frame before it from its in-band FEC, and with an empty payload
    /// the decoder's loss concealment. Returns the samples decoded, or a negative error of the library
    /// (a packet it cannot read).
    /// </summary>
    public int Decode(ReadOnlySpan<byte> payload, Span<short> frame, bool fec)
    {
        fixed (byte* data = payload)
        fixed (short* pcm = frame)
        {
            return OpusLibrary.Api.Decode(handle, payload.IsEmpty ? null : data, payload.Length, pcm, frame.Length, fec ? 1 : 0);
        }
    }

    protected override bool ReleaseHandle()
    {
        OpusLibrary.Api.DecoderDestroy(handle);
        return true;
    }
}
