/*
 * Checks the exact bytes and segment fields a session puts on the wire, and that it accepts
 * hand-built ones. Expected values come from hex strings or from WireSegment, never from the
 * session itself. Senders are given a clock with Update and then flushed explicitly; receivers get
 * input and send their acknowledgements at the next 30 ms beat.
 */
using System.Text;

namespace Velmora.Kcp.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Fields in order: conversation 0, command 0x51 (81, push), fragment 0, window 128, timestamp
    /// 1000, sn 0, una 0, length 5, then "hello". Numbers are little-endian, so 1000 (0x3E8) is
    /// written e8030000.
    /// </summary>
    private static readonly byte[] _helloPush = Convert.FromHexString(
        "00000000" + "51" + "00" + "8000" + "e8030000" + "00000000" + "00000000" + "05000000" + "68656c6c6f");

    [Fact]
    public void First_message_goes_out_as_the_exact_push_segment()
    {
        var sender = new CapturedSession();
        sender.Session.Update(1000);
        Assert.Equal(5, sender.Session.Send("hello"u8));
        sender.Session.Flush();

        var datagram = Assert.Single(sender.TakeDatagrams());
        Assert.Equal(_helloPush, datagram);
    }

    /// <summary>
    /// An unread message takes one of the 128 receive slots, so the window is 127 (7f00) until it
    /// is read.
    /// </summary>
    [Theory]
    [InlineData(false, "7f00")]
    [InlineData(true, "8000")]
    public void Receiver_acknowledges_a_hand_built_push_with_the_exact_ack_segment(bool readFirst, string windowHex)
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(1000);
        Assert.Equal(0, receiver.Session.Input(_helloPush));
        if (readFirst)
        {
            Assert.Equal("hello", Encoding.ASCII.GetString(receiver.ReceiveMessage()!));
        }

        receiver.Session.Update(1030);

        // The timestamp echoes the push's 1000, not the sending time 1030, and una is 1 because sn
        // 0 has arrived.
        var expected = Convert.FromHexString(
            "00000000" + "52" + "00" + windowHex + "e8030000" + "00000000" + "01000000" + "00000000");
        Assert.Equal(expected, Assert.Single(receiver.TakeDatagrams()));
    }

    [Fact]
    public void Large_message_is_cut_into_mss_segments_counting_down_to_zero()
    {
        var sender = new CapturedSession();
        sender.Session.Update(2000);
        // The byte values wrap at 256, which does not divide 488, so swapped segments would not
        // compare equal.
        var message = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        sender.Session.Send(message);
        sender.Session.Flush();

        var datagrams = sender.TakeDatagrams();
        Assert.All(datagrams, d => Assert.True(d.Length <= 512));
        var segments = datagrams.SelectMany(WireSegment.ParseAll).ToList();
        // The fragment number counts the segments still to follow, so 0 marks the end of a
        // message.
        Assert.Equal(new byte[] { 2, 1, 0 }, segments.Select(s => s.Frg));
        Assert.Equal(new uint[] { 0, 1, 2 }, segments.Select(s => s.Sn));
        Assert.Equal(new[] { 488, 488, 24 }, segments.Select(s => s.Data.Length));
        Assert.All(segments, s => Assert.Equal((0u, WireSegment.Push, (ushort)128, 2000u, 0u), (s.Conv, s.Cmd, s.Wnd, s.Ts, s.Una)));
        Assert.Equal(message, segments.SelectMany(s => s.Data));
    }

    [Fact]
    public void Segments_of_one_datagram_are_all_processed_and_acks_are_packed_up_to_the_mtu()
    {
        var receiver = new CapturedSession();
        receiver.Session.Update(0);
        // Distinct timestamps prove that each acknowledgement echoes its own push.
        var pushes = Enumerable.Range(0, 30).Select(i => WireSegment.PushOf((uint)i, [(byte)i], ts: (uint)(100 + i))).ToArray();

        Assert.Equal(0, receiver.Input(pushes));
        receiver.Session.Update(30);

        var datagrams = receiver.TakeDatagrams();
        // 21 headers make 504 bytes; a 22nd would make 528 and pass the 512 limit.
        Assert.Equal(new[] { 21 * 24, 9 * 24 }, datagrams.Select(d => d.Length));
        var acks = datagrams.SelectMany(WireSegment.ParseAll).ToList();
        // Even the first acknowledgement carries una 30, since all the pushes were taken in before
        // the flush.
        Assert.All(acks, a => Assert.Equal((WireSegment.Ack, 30u), (a.Cmd, a.Una)));
        Assert.Equal(Enumerable.Range(0, 30).Select(i => ((uint)i, (uint)(100 + i))), acks.Select(a => (a.Sn, a.Ts)));
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(new[] { (byte)i }, receiver.ReceiveMessage());
        }
    }
}
