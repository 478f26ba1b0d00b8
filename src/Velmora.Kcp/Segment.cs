using System.Buffers;

namespace Velmora.Kcp;

/// <summary>
/// A data segment held by the session, either waiting to be sent, in flight, or received and
/// waiting to be read. The payload lives in a pooled array that <see cref="Release"/> gives back.
/// </summary>
internal sealed class Segment
{
    private byte[] _data;

    private Segment(byte[] data, int length, byte fragment)
    {
        _data = data;
        Length = length;
        Fragment = fragment;
    }

    public int Length { get; }

    /// <summary>How many fragments of the same message follow this one (0 for the last).</summary>
    public byte Fragment { get; }

    public uint Sequence { get; set; }

    /// <summary>Sender's clock when this copy was last transmitted.</summary>
    public uint Timestamp { get; set; }

    /// <summary>Time of the next timeout resend.</summary>
    public uint ResendAt { get; set; }

    /// <summary>This segment's own retransmission timeout; it backs off on every timeout.</summary>
    public uint Rto { get; set; }

    /// <summary>How many acknowledgement rounds have skipped this segment since it was last sent.</summary>
    public uint FastAck { get; set; }

    /// <summary>How many times this segment has been transmitted, the first time included.</summary>
    public uint Transmissions { get; set; }

    public ReadOnlySpan<byte> Payload => _data.AsSpan(0, Length);

    public static Segment Create(ReadOnlySpan<byte> payload, byte fragment)
    {
        var data = payload.IsEmpty ? [] : ArrayPool<byte>.Shared.Rent(payload.Length);
        payload.CopyTo(data);
        return new Segment(data, payload.Length, fragment);
    }

    public void Release()
    {
        if (_data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_data);
        }

        _data = [];
    }
}
