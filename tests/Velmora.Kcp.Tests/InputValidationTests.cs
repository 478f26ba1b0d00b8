/*
 * Feeds malformed datagrams to a receiving session and checks the return code, what can still be
 * read and what is sent back. CapturedSession keeps the outgoing datagrams, and WireSegment builds
 * and parses the bytes. Acks leave only on a flush, so tests that look at them call Update(0)
 * first and Update(30) after the input.
 */
using System.Buffers.Binary;

namespace Velmora.Kcp.Tests;

public class InputValidationTests
{
    /// <summary>
    /// A valid first segment in conversation 0: a 24-byte header and three bytes of data.
    /// </summary>
    private static readonly WireSegment _goodPush = WireSegment.PushOf(0, [1, 2, 3]);

    [Fact]
    public void Datagrams_shorter_than_a_header_are_rejected()
    {
        var receiver = new CapturedSession();
        for (int length = 0; length < 24; length++)
        {
            Assert.Equal(-1, receiver.Session.Input(_goodPush.ToBytes().AsSpan(0, length)));
        }
    }

    /// <summary>
    /// Each code names a kind of fault: -1 a wrong conversation, -2 a length the datagram cannot
    /// hold, -3 an unknown command. Commands 80 and 85 lie just outside the known range of 81 to
    /// 84.
    /// </summary>
    public static TheoryData<string, byte[], int> BadSecondSegments => new()
    {
        { "other conversation", (_goodPush with { Conv = 7, Sn = 1 }).ToBytes(), -1 },
        { "length past the end", WithLength(WireSegment.PushOf(1, [9, 9]), 3), -2 },
        { "length above 2^31", WithLength(WireSegment.PushOf(1, [9, 9]), 0x8000_0000), -2 },
        { "command 0", (_goodPush with { Cmd = 0, Sn = 1 }).ToBytes(), -3 },
        { "command 80", (_goodPush with { Cmd = 80, Sn = 1 }).ToBytes(), -3 },
        { "command 85", (_goodPush with { Cmd = 85, Sn = 1 }).ToBytes(), -3 },
    };

    [Theory]
    [MemberData(nameof(BadSecondSegments))]
    public void Bad_segment_is_rejected_and_the_segments_before_it_still_count(string _, byte[] badSegment, int expected)
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);

        // Both segments share one datagram. Input works from front to back, so the good one is
        // already stored when the bad one stops it.
        Assert.Equal(expected, receiver.Session.Input([.. _goodPush.ToBytes(), .. badSegment]));
        Assert.Equal(new byte[] { 1, 2, 3 }, receiver.ReceiveMessage());
        Assert.Null(receiver.ReceiveMessage());

        receiver.Session.Update(30);
        var ack = Assert.Single(receiver.TakeSegments());
        // An una of 1 says that segment 1 is still awaited, so the bad segment was not counted as
        // received.
        Assert.Equal((WireSegment.Ack, 0u, 1u), (ack.Cmd, ack.Sn, ack.Una));
    }

    [Fact]
    public void Other_conversation_is_ignored_entirely()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);

        Assert.Equal(-1, receiver.Input(_goodPush with { Conv = 1 }));
        receiver.Session.Update(30);

        Assert.Null(receiver.ReceiveMessage());
        Assert.Empty(receiver.TakeDatagrams());
    }

    [Fact]
    public void Trailing_bytes_shorter_than_a_header_are_ignored()
    {
        var receiver = new CapturedSession();
        Assert.Equal(0, receiver.Session.Input([.. _goodPush.ToBytes(), 0, 0, 0, 0, 0]));
        Assert.Equal(new byte[] { 1, 2, 3 }, receiver.ReceiveMessage());
    }

    [Fact]
    public void Random_garbage_never_throws_and_what_the_session_sends_stays_well_formed()
    {
        // The fixed seed repeats the same datagrams on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        for (int i = 0; i < 5000; i++)
        {
            var datagram = new byte[random.Next(0, 200)];
            random.NextBytes(datagram);
            if (datagram.Length >= 24 && random.Next(2) == 0)
            {
                // Mostly our conversation with a known command, so the garbage reaches the handlers.
                datagram.AsSpan(0, 4).Clear();
                // The upper bound of Next is exclusive, so this gives 81 to 84.
                datagram[4] = (byte)random.Next(81, 85);
            }

            receiver.Session.Input(datagram);
            receiver.Session.Update((uint)(i * 10));
            var buffer = new byte[1 << 16];
            // Empties the queue so that later rounds still find room. A negative result ends the
            // loop. The buffer is ample: 128 fragments of at most 175 bytes make 22,400.
            while (receiver.Session.Receive(buffer) >= 0)
            {
            }

            foreach (var sent in receiver.TakeDatagrams())
            {
                Assert.True(sent.Length <= 512);
                Assert.All(WireSegment.ParseAll(sent), s => Assert.Equal(0u, s.Conv));
            }
        }
    }

    /// <summary>
    /// Overwrites only the length field, four little-endian bytes at offset 20. The data stays as
    /// it was, so the header claims more than the datagram holds.
    /// </summary>
    private static byte[] WithLength(WireSegment segment, uint length)
    {
        var bytes = segment.ToBytes();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), length);
        return bytes;
    }

    [Theory]
    [InlineData(128)]
    [InlineData(200)]
    [InlineData(255)]
    public void A_message_of_more_fragments_than_the_window_holds_is_refused_and_later_data_flows(byte frg)
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);

        // A frg of 128 announces 129 fragments, one more than the window of 128 can hold, so that
        // message could never be completed. Its segment is refused but still passed over: segments
        // 1 and 2 form the next message, and una reaches 3.
        Assert.Equal(0, receiver.Input(WireSegment.PushOf(0, [7], frg), WireSegment.PushOf(1, [1, 2], frg: 1), WireSegment.PushOf(2, [3])));

        Assert.Equal(new byte[] { 1, 2, 3 }, receiver.ReceiveMessage());
        Assert.Null(receiver.ReceiveMessage());
        Assert.Equal(1, receiver.Session.RefusedSegments);
        receiver.Session.Update(30);
        Assert.Contains(receiver.TakeSegments(), s => s.Cmd == WireSegment.Ack && s.Una == 3);
    }

    [Fact]
    public void The_largest_message_the_window_holds_is_still_taken()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        for (uint sn = 0; sn < 128; sn++)
        {
            // frg runs from 127 down to 0 while sn runs from 0 to 127, so 128 one-byte fragments
            // fill the window exactly and form one message.
            receiver.Input(WireSegment.PushOf(sn, [(byte)sn], (byte)(127 - sn)));
        }

        Assert.Equal(128, receiver.ReceiveMessage()!.Length);
        Assert.Equal(0, receiver.Session.RefusedSegments);
    }
}
