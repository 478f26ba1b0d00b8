/*
 * Runs a session against hand-written clock values and checks when it sends, with no real time
 * passing. Each test passes a millisecond time to Update or Check and then empties the captured
 * output, so what is found next can come only from the calls in between. Update has to run before
 * anything can be sent, and its first call starts a beat of 30 ms that Check reports. Two things
 * may send between beats: a resend that falls due, and an input after which waiting would slow
 * recovery.
 */
namespace Velmora.Kcp.Tests;

public class TimingTests
{
    /// <summary>
    /// Each row pairs call times with whether that call flushes. A late call at 1100 restarts the
    /// beat from itself, so the next flush is at 1130 and missed beats are not made up. A step back
    /// of 100 ms keeps the old beat at 1030, while a jump back of 20,000 ms starts a new one. In
    /// the wrap row the start is 2^32 - 21, and 30 ms later the counter reads 9, so 8 is still too
    /// early.
    /// </summary>
    public static TheoryData<string, uint[], bool[]> UpdateCalls => new()
    {
        { "first call, then on the beat", [1000, 1010, 1029, 1030, 1060], [true, false, false, true, true] },
        { "late caller gets one flush, not a burst", [1000, 1100, 1110, 1129, 1130], [true, true, false, false, true] },
        { "clock jumps forward", [1000, 20_000, 20_010, 20_030], [true, true, false, true] },
        { "clock jumps back", [100_000, 80_000, 80_010, 80_030], [true, true, false, true] },
        { "clock steps back a little", [1000, 900, 1029, 1030], [true, false, false, true] },
        { "clock wraps past 2^32", [uint.MaxValue - 20, uint.MaxValue, 8, 9], [true, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(UpdateCalls))]
    public void Update_flushes_about_once_per_interval(string _, uint[] times, bool[] expectFlush)
    {
        var session = new CapturedSession();
        for (int i = 0; i < times.Length; i++)
        {
            // A queued acknowledgement makes every flush visible.
            session.Input(WireSegment.PushOf(0, [1]));
            session.Session.Update(times[i]);
            Assert.True(expectFlush[i] == (session.TakeDatagrams().Count > 0), $"call {i} at {times[i]}");
        }
    }

    [Fact]
    public void Flush_before_the_first_update_sends_nothing()
    {
        var session = new CapturedSession();
        session.Session.Send([1]);
        session.Session.Flush();
        Assert.Empty(session.TakeDatagrams());
        // Before the first Update there is no beat to wait for, so Check answers with the time it
        // was given, meaning "call Update now". The queued message is kept and leaves with that
        // Update.
        Assert.Equal(5000u, session.Session.Check(5000));

        session.Session.Update(5000);
        Assert.Single(session.TakeDatagrams());
    }

    [Fact]
    public void Check_returns_the_next_flush_or_an_earlier_resend()
    {
        var session = new CapturedSession();
        session.Session.Update(1000);
        Assert.Equal(1030u, session.Session.Check(1010));
        Assert.Equal(1030u, session.Session.Check(1030));
        // Once the beat at 1030 has passed, the answer is the caller's own time and never a moment
        // in the past.
        Assert.Equal(1040u, session.Session.Check(1040));
        Assert.Equal(30_000u, session.Session.Check(30_000));

        // Sent at 1030, resend due at 1030 + 200 + 25 = 1255; the flush after 1240 is at 1270.
        session.Session.Send([1]);
        for (uint now = 1030; now <= 1240; now += 30)
        {
            session.Session.Update(now);
        }

        Assert.Equal(1255u, session.Session.Check(1250));
        Assert.Equal(1255u, session.Session.Check(1250));
        Assert.Equal(1256u, session.Session.Check(1256));
    }

    [Fact]
    public void Update_at_the_time_check_gives_for_a_resend_sends_it_then_waits_for_the_beat()
    {
        // Sent at 1030, resend due at 1255, between the beats at 1240 and 1270. A caller that sleeps
        // until Check's answer must find the resend gone after that Update, not be told "now" again.
        var session = new CapturedSession();
        session.Session.Update(1000);
        session.Session.Send([1]);
        for (uint now = 1030; now <= 1240; now += 30)
        {
            session.Session.Update(now);
        }

        // Drops the first transmission, so that a push seen after the wake-up can only be the
        // resend.
        session.TakeSegments();
        uint wake = session.Session.Check(1250);
        session.Session.Update(wake);
        Assert.Contains(session.TakeSegments(), s => s.Cmd == WireSegment.Push && s.Sn == 0);
        Assert.Equal(1270u, session.Session.Check(wake));

        // The beat at 1270 still runs but must not carry sn 0 again, because the resend at 1255
        // set a new due time for it.
        session.Session.Update(1270);
        Assert.DoesNotContain(session.TakeSegments(), s => s.Cmd == WireSegment.Push);
    }

    public static TheoryData<string, byte[][], bool> InputsBetweenIntervals => new()
    {
        { "in-order data: acks wait for the interval", [WireSegment.Concat(WireSegment.PushOf(0, [1]))], false },
        { "out-of-order data: acks wait for the interval", [WireSegment.Concat(WireSegment.PushOf(1, [1]))], false },
        { "data that fills a gap", [WireSegment.Concat(WireSegment.PushOf(1, [1])), WireSegment.Concat(WireSegment.PushOf(0, [1]))], true },
        { "an ack that skips nothing", [WireSegment.Concat(WireSegment.AckOf(0, 1000))], false },
        { "a cumulative ack that moves the send window", [WireSegment.Concat(WireSegment.AckOf(0, 1000, una: 1))], true },
        { "two acks that make sn 0 due for fast resend", [WireSegment.Concat(WireSegment.AckOf(1, 1000), WireSegment.AckOf(2, 1000))], true },
    };

    [Theory]
    [MemberData(nameof(InputsBetweenIntervals))]
    public void Update_flushes_between_intervals_only_when_an_input_makes_waiting_cost_recovery(string _, byte[][] datagrams, bool flushesEarly)
    {
        var session = new CapturedSession();
        session.Session.Update(1000);
        // Forty messages overfill the send window of 32, so eight stay queued. That is why a
        // cumulative ack that moves the window gives the session something new to send.
        for (int i = 0; i < 40; i++)
        {
            session.Session.Send([(byte)i]);
        }

        session.Session.Flush();
        session.TakeDatagrams();
        foreach (var datagram in datagrams)
        {
            Assert.Equal(0, session.Session.Input(datagram));
        }

        // An answer equal to the time passed in asks for an Update at once; otherwise the beat at
        // 1030 stands.
        Assert.Equal(flushesEarly ? 1010u : 1030u, session.Session.Check(1010));
        session.Session.Update(1010);
        Assert.Equal(flushesEarly, session.TakeDatagrams().Count > 0);

        // The interval's own beat is unchanged.
        Assert.Equal(1030u, session.Session.Check(1010));
    }
}
