/*
 * Checks the values that the codec packs into integers, the helpers that parse them from text,
 * zero-ended lengths and the ring buffer. A date or time is built from its low bits upwards, and a
 * date-time holds the date in its lower 32 bits and the time in the upper 32. Parsers return 0 or
 * an error code.
 */
namespace Velmora.Tests.net;

public class PackedValueTests
{
    private const int InvalidTime = (int)CommError.Type.COMM_ERR_INVALID_COMMTIME_VALUE;

    [Theory]
    [InlineData(2024, 2, 29, 0)]
    [InlineData(2024, 2, 30, InvalidTime)]
    [InlineData(2023, 13, 1, InvalidTime)]
    [InlineData(0, 1, 1, InvalidTime)]
    public void Date_parse_checks_the_calendar(int year, int month, int day, int code)
    {
        // Year in the low 16 bits, month in the next 8, day in the top 8: 2024-02-29 is
        // 0x1D0207E8.
        uint packed = (uint)year | ((uint)month << 16) | ((uint)day << 24);
        var date = new CommDate();

        Assert.Equal(code, date.parse(packed));
        // The fields are filled even when the date is invalid, so packing them again gives back
        // the same number.
        Assert.Equal((year, month, day), (date.nYear, date.bMon, date.bDay));
        Assert.Equal(packed, date.toDate(out uint again));
        Assert.Equal(packed, again);
    }

    [Theory]
    [InlineData(23, 59, 59, 0)]
    [InlineData(24, 0, 0, InvalidTime)]
    [InlineData(12, 60, 0, InvalidTime)]
    public void Time_parse_checks_the_time_of_day(int hour, int minute, int second, int code)
    {
        // Same layout as a date, with the hour in the low 16 bits.
        uint packed = (uint)hour | ((uint)minute << 16) | ((uint)second << 24);
        Assert.Equal(code, new CommTime().parse(packed));
        Assert.Equal(code == 0, new CommTime(packed).isValid());
    }

    [Fact]
    public void Date_time_packs_the_time_above_the_date_and_stops_at_a_bad_date()
    {
        Assert.Equal(0, CommTypeUtil.str2CommDateTime(out ulong packed, "2024-02-29 13:45:07"));
        var value = new CommDateTime(packed);
        Assert.True(value.isValid());
        Assert.Equal((2024, 2, 29, 13, 45, 7), (value.commDate.nYear, value.commDate.bMon, value.commDate.bDay,
            value.commTime.nHour, value.commTime.bMin, value.commTime.bSec));
        Assert.Equal(packed, value.toDateTime(out _));

        ulong badDate = ((ulong)CommTime.Pack(1, 2, 3) << 32) | CommDate.Pack(2024, 2, 30);
        Assert.Equal(InvalidTime, value.parse(badDate));
        // The bad value carries hour 1, but parsing ended at the date, so the time keeps its
        // earlier hour of 13.
        Assert.Equal(13, value.commTime.nHour);
    }

    [Theory]
    [InlineData("1.2.3.4", 0x04030201u, 0)]
    [InlineData("127.0.0.1", 0x0100007Fu, 0)]
    [InlineData("not an address", 0u, (int)CommError.Type.COMM_ERR_INVALID_IP_VALUE)]
    public void Addresses_pack_first_octet_lowest(string text, uint expected, int code)
    {
        Assert.Equal(code, CommTypeUtil.str2IP(out uint ip, text));
        Assert.Equal(expected, ip);
    }

    [Fact]
    public void Unparsable_dates_give_zero_and_their_codes()
    {
        // Text parsing has its own codes for dates and date-times, unlike parsing a packed date,
        // which reports the time code.
        Assert.Equal((int)CommError.Type.COMM_ERR_INVALID_COMMDATE_VALUE, CommTypeUtil.str2CommDate(out uint date, "2024-02-30"));
        Assert.Equal(0u, date);
        Assert.Equal((int)CommError.Type.COMM_ERR_INVALID_COMMDATETIME_VALUE, CommTypeUtil.str2CommDateTime(out ulong dateTime, "yesterday"));
        Assert.Equal(0ul, dateTime);
        Assert.Equal(0, CommTypeUtil.str2CommDate(out date, "2024-02-29"));
        Assert.Equal(CommDate.Pack(2024, 2, 29), date);
    }

    [Fact]
    public void Zero_ended_lengths()
    {
        Assert.Equal(2, CommTypeUtil.cstrlen([65, 66, 0, 67]));
        // Without a zero the whole array counts.
        Assert.Equal(3, CommTypeUtil.cstrlen([65, 66, 67]));
        Assert.Equal(1, CommTypeUtil.wstrlen(['a', '\0', 'b']));
        Assert.Equal(0, CommTypeUtil.wstrlen([]));
    }

    [Fact]
    public void Ring_buffer_of_eight_refuses_an_overflow_then_wraps_in_order()
    {
        var ring = new RingBuffer(8);
        byte[] source = [.. Enumerable.Range(1, 12).Select(i => (byte)i)];
        Assert.Equal(0, ring.Write(source, 0, 6));
        // 6 + 3 exceeds the capacity of 8, so the write is refused whole; the read of 7 below then
        // fails because only 6 bytes are stored.
        Assert.Equal(-1, ring.Write(source, 0, 3));

        var read = new byte[10];
        Assert.Equal(-2, ring.ReadBytes(ref read, 0, 7));
        Assert.Equal(0, ring.ReadBytes(ref read, 0, 6));
        Assert.Equal(source[..6], read[..6]);

        // Six bytes have passed through, so these eight run over the end and wrap. They also fill
        // the buffer completely, with no slot kept free.
        Assert.Equal(0, ring.Write(source, 4, 8));
        Assert.Equal(0, ring.ReadBytes(ref read, 2, 8));
        Assert.Equal(source[4..12], read[2..10]);
        Assert.Equal(0, ring.mLength);
        Assert.Equal(0, ring.BeginRead());
    }
}
