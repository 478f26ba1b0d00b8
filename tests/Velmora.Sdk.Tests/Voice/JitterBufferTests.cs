/*
 * Checks how the jitter buffer orders packets, fills holes and sizes its delay. Time is a plain
 * number of milliseconds handed to Push and Next, so nothing waits on a real clock. Packets go in
 * through Push, and Next is polled until it returns null, which means nothing more is due at that
 * moment.
 */
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Tests.Voice;

public sealed class JitterBufferTests
{
    private const int Frame = VoiceEncoder.FrameSamples;

    [Fact]
    public void Reordered_and_duplicated_packets_play_once_in_sequence_order_across_the_wrap()
    {
        var buffer = new JitterBuffer();
        // Sequence numbers wrap from 65535 to 0 and timestamps past 2^32 in the middle.
        ushort[] order = [65534, 65535, 1, 0, 0, 2, 3, 1];
        foreach (ushort sequence in order)
        {
            // The first timestamp is 2^32 - 2 * Frame. Sequence 0 is two after 65534 as a ushort,
            // so its timestamp wraps to exactly 0 as the sequence does.
            buffer.Push(Packet(sequence, uint.MaxValue - Frame * 2 + 1 + (uint)(ushort)(sequence - 65534) * Frame), 0);
        }
        var played = Drain(buffer, until: 60);
        Assert.Equal(["Play 65534", "Play 65535", "Play 0", "Play 1", "Play 2", "Play 3"], played.Take(6));
        // Sequence 1 has already played, so this copy counts as late. The duplicates pushed
        // earlier must not count, or Late would exceed 1.
        buffer.Push(Packet(1, 0), 60);
        Assert.Equal(1, buffer.Late);
    }

    [Fact]
    public void A_missing_frame_is_rebuilt_from_the_next_packet_or_concealed_and_a_silent_speaker_stops()
    {
        var buffer = new JitterBuffer();
        foreach (ushort sequence in new ushort[] { 0, 1, 3, 6 })
        {
            buffer.Push(Packet(sequence, (uint)(sequence * Frame)), 0);
        }
        var played = Drain(buffer, until: 1000);
        // A packet can rebuild only the frame just before it. Frame 2 comes from packet 3, but
        // with 4 and 5 both missing, 4 is concealed and 5 comes from packet 6.
        Assert.Equal(["Play 0", "Play 1", "Recover 3", "Play 3", "Conceal", "Recover 6", "Play 6"], played.Take(7));
        // Past its last packet the speaker is concealed a while, then counted silent.
        Assert.All(played.Skip(7), p => Assert.Equal("Conceal", p));
        Assert.InRange(played.Count - 7, 1, JitterBuffer.MaxDepthMs / JitterBuffer.FrameMs);
        Assert.False(buffer.Playing);

        // A new talk spurt starts playout afresh.
        buffer.Push(Packet(40, 40 * Frame), 2000);
        // The jump from 6 to 40 must not be filled with concealed frames, since playout had
        // stopped.
        Assert.Equal(["Play 40"], Drain(buffer, until: 2100).Take(1));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(40.0, 0)]
    [InlineData(40.0, 0.01)]
    [InlineData(40.0, -0.01)]
    [InlineData(300.0, 0)]
    public void The_depth_follows_the_jitter_within_its_bounds_and_a_drifting_sender_does_not_creep_it(double jitterMs, double drift)
    {
        // The fixed seed makes the arrival times repeat from run to run.
        var random = new Random(7);
        var buffer = new JitterBuffer();
        int frames = 3000;
        var arrivals = new List<(double At, ushort Sequence)>();
        for (int i = 0; i < frames; i++)
        {
            // Drift stretches or shrinks the sending interval while timestamps still advance by
            // one Frame. At 0.01 the sender ends up about 30 frames behind after 3000.
            double sent = i * JitterBuffer.FrameMs * (1 + drift);
            arrivals.Add((sent + 5 + random.NextDouble() * jitterMs, (ushort)i));
        }
        // Sorting by arrival time puts packets out of sequence wherever jitter exceeds the frame
        // spacing.
        arrivals.Sort();
        int next = 0;
        for (double now = 0; now < frames * JitterBuffer.FrameMs * (1 + drift); now += 5)
        {
            for (; next < arrivals.Count && arrivals[next].At <= now; next++)
            {
                buffer.Push(Packet(arrivals[next].Sequence, (uint)(arrivals[next].Sequence * Frame)), now);
            }
            while (buffer.Next(now) is not null)
            {
            }
            // The first ten seconds are left for the depth to settle.
            if (now > 10000 && jitterMs <= 40)
            {
                Assert.InRange(buffer.DepthMs, JitterBuffer.MinDepthMs - JitterBuffer.FrameMs, JitterBuffer.MaxDepthMs);
            }
        }
        if (jitterMs <= 40)
        {
            // The depth covers the spread, so hardly any packet is late once it has settled.
            Assert.InRange(buffer.Late, 0, frames / 100);
            // With 40 ms of jitter the depth must end between 32 ms and 40 ms plus two frames.
            Assert.InRange(buffer.DepthMs, jitterMs * 0.8, jitterMs + 2 * JitterBuffer.FrameMs);
        }
        else
        {
            // Jitter past the deepest buffer: packets come late rather than the delay growing without end.
            Assert.True(buffer.Late > 0);
            Assert.InRange(buffer.DepthMs, JitterBuffer.MinDepthMs, JitterBuffer.MaxDepthMs + JitterBuffer.FrameMs);
        }
    }

    private static VoicePacket Packet(ushort sequence, uint timestamp) => new(sequence, timestamp, [(byte)sequence]);

    /// <summary>
    /// Polls every 5 ms from time 0. The number after Recover is the packet used for rebuilding,
    /// not the lost frame, and a concealed slot is written without one.
    /// </summary>
    private static List<string> Drain(JitterBuffer buffer, double until)
    {
        var played = new List<string>();
        for (double now = 0; now <= until; now += 5)
        {
            while (buffer.Next(now) is { } slot)
            {
                played.Add(slot.Kind == PlayoutKind.Conceal ? "Conceal" : $"{slot.Kind} {slot.Packet.Sequence}");
            }
        }
        return played;
    }
}
