using System.Buffers.Binary;

/// <summary>32-bit integers as 4 little-endian bytes.</summary>
public static class ByteUtil
{
    /// <summary>Writes the value at index .. index+3, lowest byte first; fewer than 4 bytes left is an index error.</summary>
    public static void intToBytes(ref byte[] bytes, int index, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(index, 4), value);

    /// <summary>Reads the 4 bytes at offset .. offset+3, lowest byte first.</summary>
    public static int bytesToInt(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));
}
