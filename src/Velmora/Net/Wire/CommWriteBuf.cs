using System.Buffers.Binary;

/// <summary>
/// Writes big-endian integers at a cursor into a caller's array. Every write returns a
/// <see cref="CommError"/> code; a failed write leaves the cursor where it was.
/// </summary>
public struct CommWriteBuf
{
    public byte[]? beginPtr;
    public int position;
    public int length;

    public void set(byte[]? array, int size)
    {
        beginPtr = array;
        position = 0;
        length = array is null ? 0 : Math.Min(size, array.Length);
    }

    public void _set(byte[]? array, int size) => set(array, size);

    public void Init() => set(null, 0);

    public readonly int getUsedSize() => position;

    public readonly byte[]? getBeginPtr() => beginPtr;

    public int writeByte(byte value)
    {
        int code = Reserve(1, out var span);
        if (code == 0)
        {
            span[0] = value;
        }
        return code;
    }

    public int writeInt16(short value) => writeUInt16((ushort)value);

    public int writeUInt16(ushort value)
    {
        int code = Reserve(2, out var span);
        if (code == 0)
        {
            BinaryPrimitives.WriteUInt16BigEndian(span, value);
        }
        return code;
    }

    public int writeInt32(int value) => writeUInt32((uint)value);

    public int writeUInt32(uint value)
    {
        int code = Reserve(4, out var span);
        if (code == 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(span, value);
        }
        return code;
    }

    public int writeInt64(long value)
    {
        int code = Reserve(8, out var span);
        if (code == 0)
        {
            BinaryPrimitives.WriteInt64BigEndian(span, value);
        }
        return code;
    }

    /// <summary>The value's bytes in the host's order, in a new array.</summary>
    public static byte[] GetBytes(short value) => BitConverter.GetBytes(value);

    public static byte[] GetBytes(int value) => BitConverter.GetBytes(value);

    public static byte[] GetBytes(long value) => BitConverter.GetBytes(value);

    private int Reserve(int size, out Span<byte> span)
    {
        span = default;
        if (beginPtr is null)
        {
            return (int)CommError.Type.COMM_ERR_ARG_IS_NULL;
        }
        if (length - position < size)
        {
            return (int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_WRITE;
        }
        span = beginPtr.AsSpan(position, size);
        position += size;
        return 0;
    }
}
