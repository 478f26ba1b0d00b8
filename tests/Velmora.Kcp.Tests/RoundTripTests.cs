namespace Velmora.Kcp.Tests;

public class RoundTripTests
{
    public static TheoryData<int, int[], (int, int, int)> Samples => new()
    {
        // Normal mode, interval 30: the smoothing steps, and the 100 ms floor.
        { 0, [50], (50, 25, 150) },
        { 0, [50, 70], (52, 23, 144) },
        { 0, [50, 70, 10], (46, 27, 154) },
        { 0, [5], (5, 2, 100) },
        // No-delay mode has a 30 ms floor.
        { 1, [5], (5, 2, 35) },
        // The ceiling.
        { 0, [50_000], (50_000, 25_000, 60_000) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_acknowledgement_updates_srtt_rttval_and_rto(int noDelay, int[] rtts, (int Srtt, int RttVal, int Rto) expected)
    {
        var sender = new CapturedSession(noDelay);
        uint now = 100_000;
        sender.Session.Update(now);
        foreach (int rtt in rtts)
        {
            // The sample is taken from the echoed timestamp whether or not the segment is still in flight.
            sender.Input(WireSegment.AckOf(sn: 0, ts: now - (uint)rtt));
        }

        Assert.Equal(expected, sender.Session.RoundTrip);
    }

    [Fact]
    public void Echoed_timestamp_from_the_future_gives_no_sample()
    {
        var sender = new CapturedSession();
        sender.Session.Update(1000);
        sender.Input(WireSegment.AckOf(sn: 0, ts: 1001));
        Assert.Equal((0, 0, 200), sender.Session.RoundTrip);
    }

    [Fact]
    public void Garbled_timestamps_giving_huge_samples_do_not_overflow()
    {
        var sender = new CapturedSession();
        sender.Session.Update(int.MaxValue);
        sender.Input(WireSegment.AckOf(sn: 0, ts: 0));
        sender.Input(WireSegment.AckOf(sn: 0, ts: 0));

        Assert.Equal((int.MaxValue, 805_306_367, 60_000), sender.Session.RoundTrip);
    }
}
