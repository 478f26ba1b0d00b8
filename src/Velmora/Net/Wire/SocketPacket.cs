using System.Buffers.Binary;

/// <summary>
/// Gathers one frame from a byte stream across reads: first the 4-byte length field, then the rest
/// of the frame into an array rounded up to 64 bytes.
/// </summary>
public class SocketPacket
{
    public const int HEAD_SIZE = 4;

    /// <summary>The smallest length field: a frame must hold the rest of its 9-byte head.</summary>
    public const int MinLengthField = CSMsgHead.HEAD_SIZE - HEAD_SIZE;

    /// <summary>The largest length field: a received frame is at most 65,536 bytes.</summary>
    public const int MaxLengthField = NetThread.MaxRecvPacketSize - HEAD_SIZE;

    private readonly byte[] _headBytes = new byte[HEAD_SIZE];
    private byte[]? _dataBytes;
    private int _totalLength;
    private int _writedLength;

    public byte[]? data => _dataBytes;

    public int length => _totalLength;

    public bool IsInputComplete => _totalLength > 0 && _writedLength == _totalLength;

    /// <summary>Takes bytes of this frame from the buffer; the count taken, or -1 on a framing error.</summary>
    public int InputRawData(byte[]? buffer, int startIndex, int len)
    {
        if (buffer is null || buffer.Length == 0 || len <= 0 || startIndex < 0)
        {
            return 0;
        }
        if (startIndex >= buffer.Length)
        {
            DebugLog.Error("!!! InputRawData Error : index out of range, bufferSize={0}, index={1}", buffer.Length, startIndex);
            return 0;
        }
        len = Math.Min(len, buffer.Length - startIndex);
        int taken = 0;
        if (_writedLength < HEAD_SIZE)
        {
            int part = Math.Min(HEAD_SIZE - _writedLength, len);
            Array.Copy(buffer, startIndex, _headBytes, _writedLength, part);
            _writedLength += part;
            taken = part;
            if (_writedLength < HEAD_SIZE)
            {
                return taken;
            }
            uint lengthField = BinaryPrimitives.ReadUInt32BigEndian(_headBytes);
            if (lengthField < MinLengthField || lengthField > MaxLengthField)
            {
                DebugLog.Error("!!! InputRawData Error : 解析失败，包体长度异常，packetSize={0}", lengthField + 4L);
                return -1;
            }
            _totalLength = (int)lengthField + HEAD_SIZE;
            _dataBytes = new byte[_totalLength / 64 * 64 + 64];
            _headBytes.CopyTo(_dataBytes, 0);
        }
        int rest = Math.Min(_totalLength - _writedLength, len - taken);
        if (_dataBytes is not null && rest > 0)
        {
            Array.Copy(buffer, startIndex + taken, _dataBytes, _writedLength, rest);
            _writedLength += rest;
            taken += rest;
        }
        return taken;
    }
}
