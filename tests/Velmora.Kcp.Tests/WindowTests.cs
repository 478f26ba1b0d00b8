namespace Velmora.Kcp.Tests;

public class WindowTests
{
    [Fact]
    public void At_most_the_send_window_is_in_flight_and_the_rest_waits_queued()
    {
        var sender = new CapturedSession();
        sender.Session.Update(1000);
        for (int i = 0; i < 100; i++)
        {
            sender.Session.Send([(byte)i]);
        }

        sender.Session.Flush();
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (uint)i), sender.TakeSegments().Select(s => s.Sn));
        Assert.Equal(100, sender.Session.WaitSnd);

        // The peer takes all 32 but has room for only 5 more.
        sender.Input(WireSegment.Control(WireSegment.WindowTell, wnd: 5, una: 32));
        sender.Session.Update(1030);
        Assert.Equal(Enumerable.Range(32, 5).Select(i => (uint)i), sender.TakeSegments().Select(s => s.Sn));
        Assert.Equal(68, sender.Session.WaitSnd);
    }

    [Fact]
    public void Zero_remote_window_holds_new_data_and_is_probed_with_growing_waits()
    {
        var sender = new CapturedSession();
        sender.Session.Update(1000);
        sender.Input(WireSegment.Control(WireSegment.WindowTell, wnd: 0));
        sender.Session.Send([1]);

        var probes = new List<uint>();
        for (uint now = 1000; now <= 30_000; now += 30)
        {
            sender.Session.Update(now);
            var sent = sender.TakeSegments();
            Assert.DoesNotContain(sent, s => s.Cmd == WireSegment.Push);
            probes.AddRange(sent.Where(s => s.Cmd == WireSegment.WindowAsk).Select(_ => now));
        }

        // First seen by the flush at 1030, so due at 8030 and sent by the next flush; then 10,500 ms later.
        Assert.Equal(new uint[] { 8050, 18_550 }, probes);

        sender.Input(WireSegment.Control(WireSegment.WindowTell, wnd: 3));
        sender.Session.Update(30_010);
        Assert.Contains(sender.TakeSegments(), s => s.Cmd == WireSegment.Push);
    }

    [Fact]
    public void Window_probe_is_answered_with_our_free_window()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        receiver.Input(WireSegment.PushOf(0, [1]), WireSegment.Control(WireSegment.WindowAsk, wnd: 128));
        receiver.Session.Update(30);

        var tell = Assert.Single(receiver.TakeSegments(), s => s.Cmd == WireSegment.WindowTell);
        Assert.Equal((127, 1u, 0), (tell.Wnd, tell.Una, tell.Data.Length));
    }

    [Fact]
    public void Full_receive_queue_advertises_zero_and_tells_the_peer_when_it_reopens()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        for (uint sn = 0; sn < 128; sn++)
        {
            receiver.Input(WireSegment.PushOf(sn, [(byte)sn]));
        }

        // Beyond the full queue but inside the window: kept, acknowledged, not yet in order.
        receiver.Input(WireSegment.PushOf(128, [128]));
        receiver.Session.Update(30);
        var acks = receiver.TakeSegments();
        Assert.Equal(129, acks.Count);
        Assert.All(acks, a => Assert.Equal((0, 128u), (a.Wnd, a.Una)));

        // Reading one lets sn 128 in, so the queue is full again and there is nothing to tell.
        Assert.Equal(new byte[] { 0 }, receiver.ReceiveMessage());
        receiver.Session.Update(60);
        Assert.Empty(receiver.TakeSegments());

        Assert.Equal(new byte[] { 1 }, receiver.ReceiveMessage());
        receiver.Session.Update(90);
        var tell = Assert.Single(receiver.TakeSegments());
        Assert.Equal((WireSegment.WindowTell, 1, 129u), (tell.Cmd, tell.Wnd, tell.Una));

        // Only a read that frees a full queue tells.
        Assert.Equal(new byte[] { 2 }, receiver.ReceiveMessage());
        receiver.Session.Update(120);
        Assert.Empty(receiver.TakeSegments());
    }
}
