using System.Buffers.Binary;

/// <summary>
/// Reads integers at a cursor from an array, never past the readable length even when the array
/// is longer. Every read returns a <see cref="CommError"/> code; a failed read leaves the cursor.
/// </summary>
public class CommReadBuf
{
    public byte[]? beginPtr;
    public int position;
    public int length;

    public CommReadBuf(byte[]? array, int size) => set(array, size);

    /// <summary>True when multi-byte values are read big-endian (the wire's order).</summary>
    public bool IsNetEndian { get; private set; }

    public void set(byte[]? array, int size)
    {
        beginPtr = array;
        position = 0;
        length = array is null ? 0 : Math.Min(size, array.Length);
        IsNetEndian = true;
    }

    public int getUsedSize() => position;

    /// <summary>Later 16- and 32-bit reads keep the host's byte order.</summary>
    public void disableEndian() => IsNetEndian = false;

    public int readByte(out byte value)
    {
        value = 0;
        int code = Take(1, out var span);
        if (code == 0)
        {
            value = span[0];
        }
        return code;
    }

    public int readInt16(out short value)
    {
        int code = readUInt16(out ushort bits);
        value = (short)bits;
        return code;
    }

    public int readUInt16(out ushort value)
    {
        value = 0;
        int code = Take(2, out var span);
        if (code == 0)
        {
            value = IsNetEndian ? BinaryPrimitives.ReadUInt16BigEndian(span) : BitConverter.ToUInt16(span);
        }
        return code;
    }

    public int readInt32(out int value)
    {
        int code = readUInt32(out uint bits);
        value = (int)bits;
        return code;
    }

    public int readUInt32(out uint value)
    {
        value = 0;
        int code = Take(4, out var span);
        if (code == 0)
        {
            value = IsNetEndian ? BinaryPrimitives.ReadUInt32BigEndian(span) : BitConverter.ToUInt32(span);
        }
        return code;
    }

    private int Take(int size, out ReadOnlySpan<byte> span)
    {
        span = default;
        if (beginPtr is null)
        {
            return (int)CommError.Type.COMM_ERR_ARG_IS_NULL;
        }
        if (length - position < size)
        {
            return (int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_READ;
        }
        span = beginPtr.AsSpan(position, size);
        position += size;
        return 0;
    }
}
