namespace Velmora.Kcp.Tests;

public class RetransmissionTests
{
    [Theory]
    [InlineData(0, new uint[] { 1000, 1240, 1660, 2470 })]
    [InlineData(1, new uint[] { 1000, 1210, 1510, 1960, 2650 })]
    public void Unacknowledged_segment_is_resent_on_timeout_with_backoff(int noDelay, uint[] expectedTimes)
    {
        var sender = new CapturedSession(noDelay);
        sender.Session.Send([1]);

        var sentAt = new List<uint>();
        for (uint now = 1000; now <= expectedTimes[^1]; now += 30)
        {
            sender.Session.Update(now);
            if (sender.TakeSegments().Any(s => s.Cmd == WireSegment.Push))
            {
                sentAt.Add(now);
            }
        }

        Assert.Equal(expectedTimes, sentAt);
    }

    [Theory]
    [InlineData(new uint[] { 2 }, false)]
    [InlineData(new uint[] { 2, 3 }, true)]
    public void Each_acknowledgement_in_a_datagram_counts_one_skipping_round(uint[] ackedInOneDatagram, bool resent)
    {
        // 40 queued behind a window of 32; sn 1 is missing. The cumulative ack of sn 0 moves the
        // window, so a new segment goes out and only the two-round rule can resend sn 1.
        var sender = FlushedSender(40);
        sender.TakeSegments();

        sender.Input([.. ackedInOneDatagram.Select(sn => WireSegment.AckOf(sn, 1000, una: 1))]);
        sender.Session.Update(1010);
        var sent = sender.TakeSegments().Where(s => s.Cmd == WireSegment.Push).Select(s => s.Sn).ToList();

        Assert.Contains(32u, sent);
        Assert.Equal(resent, sent.Contains(1u));
    }

    [Fact]
    public void Once_nothing_new_can_be_sent_a_segment_skipped_once_is_resent_early()
    {
        var sender = FlushedSender(4);
        sender.TakeSegments();

        // No later acks will come to make it two rounds: the next flush resends both skipped segments.
        sender.Input(WireSegment.AckOf(2, 1000));
        sender.Session.Update(1030);
        var resent = sender.TakeSegments().Where(s => s.Cmd == WireSegment.Push).Select(s => (s.Sn, s.Ts));
        Assert.Equal([(0u, 1030u), (1u, 1030u)], resent);
    }

    [Fact]
    public void Fast_resend_stops_after_the_fifth_transmission()
    {
        var sender = FlushedSender(30);
        sender.TakeSegments();

        int resends = 0;
        uint nextAck = 1;
        for (uint now = 1030; now <= 1300; now += 30)
        {
            // Echo the current time so these acks count against every copy of sn 0 sent so far.
            sender.Input(WireSegment.AckOf(nextAck++, now));
            sender.Input(WireSegment.AckOf(nextAck++, now));
            sender.Session.Update(now);
            resends += sender.TakeSegments().Count(s => s.Cmd == WireSegment.Push && s.Sn == 0);
        }

        Assert.Equal(5, resends);
    }

    [Fact]
    public void Acknowledgements_for_data_sent_before_a_resend_do_not_trigger_another_one()
    {
        var sender = SenderThatResentSn0At1030(6);

        // Acks echoing 1000 are for copies older than sn 0's resend at 1030.
        sender.Input(WireSegment.AckOf(3, 1000));
        sender.Input(WireSegment.AckOf(4, 1000));
        sender.Session.Update(1060);
        Assert.DoesNotContain(sender.TakeSegments(), s => s.Sn == 0);
    }

    [Fact]
    public void Within_one_datagram_each_ack_is_checked_against_the_resend_time()
    {
        var sender = SenderThatResentSn0At1030(8);

        // The first ack is for data older than sn 0's resend and does not count; the later ones
        // in the same datagram are newer and do.
        sender.Input(WireSegment.AckOf(3, 1000), WireSegment.AckOf(4, 1030), WireSegment.AckOf(5, 1030));
        sender.Session.Update(1060);
        Assert.Contains(sender.TakeSegments(), s => s.Sn == 0);
    }

    [Fact]
    public void Cumulative_and_selective_acknowledgements_empty_the_send_buffer()
    {
        var sender = FlushedSender(5);
        Assert.Equal(5, sender.Session.WaitSnd);

        sender.Input(WireSegment.AckOf(3, 1000, una: 2));
        Assert.Equal(2, sender.Session.WaitSnd);

        // An ack outside what is in flight changes nothing.
        sender.Input(WireSegment.AckOf(9, 1000, una: 2));
        Assert.Equal(2, sender.Session.WaitSnd);

        sender.Input(WireSegment.Control(WireSegment.WindowTell, 128, una: 5));
        Assert.Equal(0, sender.Session.WaitSnd);
    }

    [Fact]
    public void Link_is_declared_dead_on_the_twentieth_transmission()
    {
        var sender = new CapturedSession();
        sender.Session.Send([1]);
        uint now = 0;
        for (int transmission = 1; transmission <= 20; transmission++)
        {
            // Jumps longer than any backed-off timer, so each update resends once.
            sender.Session.Update(now);
            now += 1u << 27;
            Assert.Single(sender.TakeSegments());
            Assert.Equal(transmission >= 20, sender.Session.IsDeadLink);
        }
    }

    // A session that sent one-byte messages numbered 0 .. count-1 at time 1000.
    private static CapturedSession FlushedSender(int count)
    {
        var sender = new CapturedSession();
        sender.Session.Update(1000);
        for (int i = 0; i < count; i++)
        {
            sender.Session.Send([(byte)i]);
        }

        sender.Session.Flush();
        return sender;
    }

    // Two acknowledgement rounds skip sn 0, so the update at 1030 fast-resends it.
    private static CapturedSession SenderThatResentSn0At1030(int count)
    {
        var sender = FlushedSender(count);
        sender.Input(WireSegment.AckOf(1, 1000));
        sender.Input(WireSegment.AckOf(2, 1000));
        sender.Session.Update(1030);
        Assert.Contains(sender.TakeSegments(), s => s.Sn == 0);
        return sender;
    }
}
