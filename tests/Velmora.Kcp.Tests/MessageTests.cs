/*
 * Checks how messages are cut into fragments, put together again and acknowledged. Some tests pass
 * datagrams between two sessions by hand, while others feed one receiver with segments made by
 * PushOf. In both, frg tells how many fragments of the message still follow, and a message can be
 * read only when all of them are there.
 */
namespace Velmora.Kcp.Tests;

public class MessageTests
{
    /// <summary>
    /// The count is the size divided by 488, rounded up, but an empty message still takes one
    /// fragment. So 1000 bytes give 488 + 488 + 24, which is three.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(488, 1)]
    [InlineData(489, 2)]
    [InlineData(1000, 3)]
    [InlineData(61_976, 127)]
    public void Message_is_sent_as_fragments_counting_down_and_received_whole(int size, int fragments)
    {
        var message = new byte[size];
        new Random(size).NextBytes(message);
        var sender = new CapturedSession();
        var receiver = new CapturedSession();
        sender.Session.Update(0);
        receiver.Session.Update(0);

        Assert.Equal(size, sender.Session.Send(message));
        Assert.Equal(fragments, sender.Session.WaitSnd);

        // The send window holds 32 segments, so the largest message needs several rounds.
        var received = new List<WireSegment>();
        // Ends once the whole message can be read, or at 3000 so that a stall fails the checks
        // below instead of hanging.
        for (uint now = 30; receiver.Session.PeekSize() < 0 && now < 3000; now += 30)
        {
            sender.Session.Update(now);
            foreach (var datagram in sender.TakeDatagrams())
            {
                received.AddRange(WireSegment.ParseAll(datagram));
                Assert.Equal(0, receiver.Session.Input(datagram));
            }

            receiver.Session.Update(now);
            // The acks must go back to the sender, since they free its send window for the next
            // fragments.
            foreach (var datagram in receiver.TakeDatagrams())
            {
                Assert.Equal(0, sender.Session.Input(datagram));
            }
        }

        // For three fragments this expects 2, 1, 0. Comparing the full list also shows that no
        // fragment was sent twice.
        Assert.Equal(Enumerable.Range(0, fragments).Select(i => (byte)(fragments - 1 - i)), received.Select(s => s.Frg));
        Assert.Equal(size, receiver.Session.PeekSize());
        Assert.Equal(message, receiver.ReceiveMessage());
        Assert.Equal(-1, receiver.Session.PeekSize());
    }

    [Fact]
    public void Message_needing_128_fragments_is_refused_and_nothing_is_queued()
    {
        var sender = new CapturedSession();
        // One byte more than 127 × 488 = 61,976, so a 128th fragment would be needed.
        Assert.Equal(-2, sender.Session.Send(new byte[61_977]));
        Assert.Equal(0, sender.Session.WaitSnd);
    }

    [Fact]
    public void Incomplete_message_is_not_readable_until_its_last_fragment_arrives()
    {
        var receiver = new CapturedSession();
        // The codes differ: -1 means that nothing is queued, and the -2 below that a message has
        // begun but is not complete.
        Assert.Equal(-1, receiver.Session.Receive(new byte[100]));

        receiver.Input(WireSegment.PushOf(0, [1, 2], frg: 2), WireSegment.PushOf(1, [3], frg: 1));
        Assert.Equal(-1, receiver.Session.PeekSize());
        Assert.Equal(-2, receiver.Session.Receive(new byte[100]));

        receiver.Input(WireSegment.PushOf(2, [4, 5], frg: 0));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, receiver.ReceiveMessage());
    }

    [Fact]
    public void Out_of_order_fragments_are_reassembled_in_sequence_order()
    {
        var receiver = new CapturedSession();
        // Segment 2 arrives first and then again. It is kept once and held back until segment 0
        // closes the gap.
        receiver.Input(WireSegment.PushOf(2, [4, 5], frg: 0));
        receiver.Input(WireSegment.PushOf(1, [3], frg: 1), WireSegment.PushOf(2, [4, 5], frg: 0));
        Assert.Equal(-1, receiver.Session.PeekSize());

        receiver.Input(WireSegment.PushOf(0, [1, 2], frg: 2));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, receiver.ReceiveMessage());
        Assert.Null(receiver.ReceiveMessage());
    }

    [Fact]
    public void Too_small_a_buffer_is_refused_and_the_message_stays_queued()
    {
        var receiver = new CapturedSession();
        receiver.Input(WireSegment.PushOf(0, [1, 2, 3], frg: 1), WireSegment.PushOf(1, [4], frg: 0));

        // The message has 3 + 1 bytes, so a buffer of 3 is refused before anything is taken from
        // the queue.
        Assert.Equal(-3, receiver.Session.Receive(new byte[3]));
        Assert.Equal(4, receiver.Session.PeekSize());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, receiver.ReceiveMessage());
    }

    [Fact]
    public void Duplicates_are_delivered_once_but_acknowledged_every_time()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        var push = WireSegment.PushOf(0, [7], ts: 5);

        receiver.Input(push);
        receiver.Input(push);
        Assert.Equal(new byte[] { 7 }, receiver.ReceiveMessage());
        // This copy comes after the message was read, so it is recognised by its old sequence
        // number and not by what is still queued.
        receiver.Input(push);
        Assert.Null(receiver.ReceiveMessage());

        receiver.Session.Update(30);
        var acks = receiver.TakeSegments();
        Assert.Equal(3, acks.Count);
        // Each ack repeats the sn and ts of the push it answers, and una stays at 1 because
        // segment 1 is the next one awaited.
        Assert.All(acks, a => Assert.Equal((WireSegment.Ack, 0u, 5u, 1u), (a.Cmd, a.Sn, a.Ts, a.Una)));
    }

    [Fact]
    public void Push_beyond_the_receive_window_is_dropped_without_an_ack()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);

        // With nothing received yet the window covers 0 to 127. Segment 128 is the first one
        // outside; 127 is the last inside and is acknowledged although those before it are
        // missing.
        receiver.Input(WireSegment.PushOf(128, [1]), WireSegment.PushOf(127, [2]));
        receiver.Session.Update(30);

        var ack = Assert.Single(receiver.TakeSegments());
        Assert.Equal(127u, ack.Sn);
    }
}
