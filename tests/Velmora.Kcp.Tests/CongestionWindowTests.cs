/*
 * Checks that passing 0 for nc turns the congestion window on, and follows its first steps through
 * three flushes 30 apart.
 */
namespace Velmora.Kcp.Tests;

public class CongestionWindowTests
{
    [Fact]
    public void With_the_congestion_window_on_sending_starts_at_one_segment_and_grows_on_acks()
    {
        var sender = new CapturedSession(nc: 0);
        for (int i = 0; i < 10; i++)
        {
            sender.Session.Send([(byte)i]);
        }

        // The window starts at 0, so the first flush only opens it to 1.
        sender.Session.Update(1000);
        Assert.Empty(sender.TakeSegments());

        sender.Session.Update(1030);
        Assert.Equal(new uint[] { 0 }, sender.TakeSegments().Select(s => s.Sn));

        // The ack of segment 0 raises the window from 1 to 2, so segments 1 and 2 leave together.
        sender.Input(WireSegment.AckOf(0, 1030, una: 1));
        sender.Session.Update(1060);
        Assert.Equal(new uint[] { 1, 2 }, sender.TakeSegments().Select(s => s.Sn));
    }
}
