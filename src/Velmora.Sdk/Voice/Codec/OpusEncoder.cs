using Microsoft.Win32.SafeHandles;

namespace Velmora.Sdk.Voice.Codec;

/// <summary>One mono Opus encoder of the library; the handle frees it when collected or disposed.</summary>
internal sealed unsafe class OpusEncoder() : SafeHandleZeroOrMinusOneIsInvalid(ownsHandle: true)
{
    public static OpusEncoder Create(int sampleRate, int application)
    {
        int error;
        var encoder = new OpusEncoder();
        encoder.SetHandle(OpusLibrary.Api.EncoderCreate(sampleRate, 1, application, &error));
        OpusLibrary.Check(error, "encoder creation");
        return encoder;
    }

    public void Set(int request, int value) => OpusLibrary.Check(OpusLibrary.Api.EncoderCtl(handle, request, value), $"encoder setting {request}");

    /// <summary>Codes one frame into <paramref name="packet"/>; returns the packet's length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet)
    {
        fixed (short* pcm = frame)
        fixed (byte* data = packet)
        {
            return OpusLibrary.Check(OpusLibrary.Api.Encode(handle, pcm, frame.Length, data, packet.Length), "encoding");
        }
    }

    protected override bool ReleaseHandle()
    {
        OpusLibrary.Api.EncoderDestroy(handle);
        return true;
    }
}
