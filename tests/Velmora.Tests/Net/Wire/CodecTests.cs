/*
 * Checks the byte-level reader and writer and the error table behind their return codes. Both
 * buffers take an array with a separate usable length, return 0 or a negative code, and advance
 * their used size only when a whole value fits.
 */
namespace Velmora.Tests.net;

public class CodecTests
{
    [Fact]
    public void Writes_are_big_endian_and_a_short_buffer_moves_nothing()
    {
        var bytes = new byte[20];
        var writer = new CommWriteBuf();
        writer.set(bytes, 17);
        Assert.Equal(0, writer.writeUInt32(5));
        Assert.Equal(0, writer.writeUInt16(0x1234));
        Assert.Equal(0, writer.writeInt16(-2));
        Assert.Equal(0, writer.writeByte(0xAB));
        Assert.Equal(0, writer.writeInt64(0x0102030405060708));
        // The sizes 4 + 2 + 2 + 1 + 8 fill the 17 usable bytes, and -2 as a 16-bit value is FF FE.
        // The array has three more bytes, but the next write is refused.
        Assert.Equal(new byte[] { 0, 0, 0, 5, 0x12, 0x34, 0xFF, 0xFE, 0xAB, 1, 2, 3, 4, 5, 6, 7, 8 }, bytes[..17]);
        Assert.Equal(17, writer.getUsedSize());
        Assert.Equal((int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_WRITE, writer.writeByte(1));

        // Setting the buffer again rewinds it; a four-byte write into three bytes then leaves the
        // used size at 0.
        writer.set(bytes, 3);
        Assert.Equal((int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_WRITE, writer.writeInt32(7));
        Assert.Equal(0, writer.getUsedSize());

        var nowhere = new CommWriteBuf();
        nowhere.Init();
        Assert.Equal((int)CommError.Type.COMM_ERR_ARG_IS_NULL, nowhere.writeByte(1));
        Assert.Equal(0, nowhere.length);
    }

    [Fact]
    public void Reads_stop_at_the_readable_length_even_when_the_array_is_longer()
    {
        var reader = new CommReadBuf([0x12, 0x34, 0xFF, 0xFF, 0xFF, 0xFE, 9, 9], 7);
        Assert.Equal(0, reader.readUInt16(out ushort u16));
        Assert.Equal(0x1234, u16);
        Assert.Equal(0, reader.readInt32(out int i32));
        Assert.Equal(-2, i32);
        Assert.Equal(0, reader.readByte(out byte last));
        Assert.Equal(9, last);

        // 2 + 4 + 1 bytes reach the readable length of 7, so the eighth array element stays out of
        // reach.
        Assert.Equal((int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_READ, reader.readByte(out _));
        Assert.Equal(7, reader.getUsedSize());

        reader.set([1], 1);
        Assert.Equal((int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_READ, reader.readInt16(out _));
        Assert.Equal(0, reader.getUsedSize());

        reader.set([1, 0], 2);
        // With swapping off, the bytes 1, 0 read as 1 on a little-endian host; big-endian order
        // would give 256.
        reader.disableEndian();
        Assert.Equal(0, reader.readUInt16(out ushort host));
        Assert.Equal(1, host);

        // A null array forces the length to 0 whatever was asked, and reads report the null array
        // rather than a short buffer.
        var absent = new CommReadBuf(null, 10);
        Assert.Equal(0, absent.length);
        Assert.Equal((int)CommError.Type.COMM_ERR_ARG_IS_NULL, absent.readByte(out _));
        Assert.Equal((int)CommError.Type.COMM_ERR_ARG_IS_NULL, absent.readUInt32(out _));
    }

    [Theory]
    [InlineData(0, "no error")]
    [InlineData(-2, "available data in buffer is not enough")]
    [InlineData(-19, "NULL array as parameter")]
    [InlineData(-25, "the meta have not set sizeinfo attribute ")]
    [InlineData(-26, "string/wstring length confilict with meta file")]
    [InlineData(5, "no error")]
    [InlineData(-27, "no error")]
    public void Error_strings_come_from_the_table(int code, string message) =>
        Assert.Equal(message, CommError.getErrorString(code));

    /// <summary>
    /// Codes run from 0 down to -26, which makes 27 entries. A new code needs a table message, and
    /// both counts here must follow.
    /// </summary>
    [Fact]
    public void The_table_has_a_message_for_every_code()
    {
        Assert.Equal(27, CommError.errorTab.Length);
        Assert.Equal(27, Enum.GetValues<CommError.Type>().Length);
    }
}
