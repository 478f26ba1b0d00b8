/*
 * Builds an outgoing packet or gathers an incoming one in a single growing buffer; both uses share
 * the write position and total size. Writes append after the two head bytes. Recv is fed
 * successive reads until the packet is complete, the caller advancing by the count returned. Reset
 * must come before the next packet.
 */
using System.Buffers.Binary;
using System.Text;

/// <summary>
/// One packet of the standalone KCP client: a 16-bit big-endian size that counts the whole packet,
/// then the payload, written big-endian. Also gathers a received packet across reads.
/// </summary>
public class KCPPacket
{
    public const int HeadSize = 2;

    private byte[] _buffer = new byte[1024];
    private int _totalSize;
    private int _writedIndex;
    private bool _writeCompleted;

    public int size => _totalSize;

    /// <summary>
    /// The live buffer, usually longer than the packet: only the first size bytes count, and growth
    /// replaces the array.
    /// </summary>
    public byte[] data => _buffer;

    public bool IsRecvComplete => _writeCompleted;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16BigEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value);

    public void WriteString(string value) => WriteBytes(Encoding.UTF8.GetBytes(value));

    public void WriteBytes(byte[] value) => value.CopyTo(Reserve(value.Length));

    public void Reset()
    {
        Array.Clear(_buffer);
        _totalSize = 0;
        _writedIndex = 0;
        _writeCompleted = false;
    }

    /// <summary>Takes this packet's bytes from a read: the count taken, or -1 for an impossible size.</summary>
    public int Recv(byte[]? bytes, int index, int length)
    {
        if (bytes is null || bytes.Length == 0 || _writeCompleted || length <= 0 || index < 0)
        {
            return 0;
        }
        length = Math.Min(length, bytes.Length - index);
        int taken = 0;
        while (_writedIndex < HeadSize && taken < length)
        {
            _buffer[_writedIndex++] = bytes[index + taken++];
        }
        if (_writedIndex < HeadSize)
        {
            return taken;
        }
        if (_totalSize == 0)
        {
            // Read as signed, so head bytes 80 00 give -32768 and are refused, like a size of 2
            // with no payload.
            short announced = BinaryPrimitives.ReadInt16BigEndian(_buffer);
            if (announced <= HeadSize)
            {
                DebugLog.Error("RecvData error : 解析网络包失败，包长度异常，size={0}", announced);
                return -1;
            }
            _totalSize = announced;
            Grow(_totalSize);
        }
        // Stops at the packet's end: with size 10, a first read of 1 byte and a second of 12, this
        // takes 8 and Recv returns 9, leaving 3 for the next packet.
        int part = Math.Min(_totalSize - _writedIndex, length - taken);
        Array.Copy(bytes, index + taken, _buffer, _writedIndex, part);
        _writedIndex += part;
        taken += part;
        _writeCompleted = _writedIndex == _totalSize;
        return taken;
    }

    private Span<byte> Reserve(int count)
    {
        int start = Math.Max(_writedIndex, HeadSize);
        Grow(start + count);
        _writedIndex = _totalSize = start + count;
        // Sliced only after Grow, which may have swapped the array.
        return _buffer.AsSpan(start, count);
    }

    private void Grow(int needed)
    {
        if (needed > _buffer.Length)
        {
            // Rounds past the next multiple of 64, keeping the contents: 1100 gives 1152.
            Array.Resize(ref _buffer, needed / 64 * 64 + 64);
        }
    }
}
