/// <summary>The buffer checks and the cursor set-up shared by the heads' pack operations.</summary>
internal static class HeadPacking
{
    public delegate int PackInto<T>(T head, ref CommWriteBuf writer);

    public static bool IsUsable(byte[]? buffer, int size) => buffer is { Length: > 0 } && buffer.Length >= size;

    public static int Pack<T>(byte[]? buffer, int size, out int usedSize, T head, PackInto<T> packInto)
    {
        usedSize = 0;
        if (!IsUsable(buffer, size))
        {
            return (int)CommError.Type.COMM_ERR_INVALID_BUFFER_PARAMETER;
        }
        var writer = new CommWriteBuf();
        writer.set(buffer, size);
        int code = packInto(head, ref writer);
        usedSize = writer.getUsedSize();
        return code;
    }
}
