/*
 * Sends messages from one session to another over a simulated link and checks that they arrive
 * complete, once and in order. Each test builds a TestLink with a seed and its LinkConditions,
 * queues the messages on side A, and runs the link until side B has delivered them. Messages and
 * AssertSameMessages supply the data and the comparison.
 */
namespace Velmora.Kcp.Tests;

public class LinkTests
{
    public static TheoryData<string, LinkConditions> Paths => new()
    {
        { "clean", new LinkConditions() },
        { "every third datagram lost", new LinkConditions(DropEvery: 3) },
        { "random loss", new LinkConditions(DropRate: 0.2) },
        { "reordering", new LinkConditions(MaxJitterMs: 80) },
        { "duplication", new LinkConditions(DuplicateRate: 0.5) },
        { "all at once", new LinkConditions(DropRate: 0.15, DuplicateRate: 0.2, MaxJitterMs: 60) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_message_arrives_once_and_in_order(string _, LinkConditions conditions)
    {
        var link = new TestLink(seed: 42, conditions);
        var messages = Messages(seed: 7, count: 300);

        // Far more segments than the send window: the excess must wait in the queue, not vanish.
        link.SendAll(messages);
        Assert.True(link.A.WaitSnd > 32);

        Assert.True(link.RunUntilDelivered(messages.Count), $"delivered {link.Delivered.Count} of {messages.Count}");
        AssertSameMessages(messages, link.Delivered);
        Assert.True(link.LargestDatagram <= 512);
    }

    [Fact]
    public void Receiver_that_stops_reading_fills_its_window_and_loses_nothing_once_it_reads_again()
    {
        // With Reading off, B still takes in datagrams, but nobody empties its receive queue.
        var link = new TestLink(seed: 3, new LinkConditions(DropRate: 0.1, MaxJitterMs: 30)) { Reading = false };
        var messages = Messages(seed: 11, count: 400);
        link.SendAll(messages);

        // Long enough for the receive queue to fill, the window to hit 0 and probes to start.
        for (int i = 0; i < 2000; i++)
        {
            link.Step();
        }

        // The stall must be real before reading resumes: B holds a whole unread message, A still
        // has segments waiting, and A has begun to ask for the window size.
        Assert.True(link.B.PeekSize() >= 0);
        Assert.True(link.A.WaitSnd > 0);
        Assert.True(link.ProbesFromA > 0);
        link.Reading = true;

        Assert.True(link.RunUntilDelivered(messages.Count), $"delivered {link.Delivered.Count} of {messages.Count}");
        AssertSameMessages(messages, link.Delivered);
    }

    [Fact]
    public void Sequence_numbers_and_clock_wrapping_past_2_to_the_32_do_not_stall_or_reorder()
    {
        // Sequence numbers start 61 short of the wrap, so the 62nd segment gets number 0. Each of
        // the 200 messages takes at least one segment, so the wrap is sure to be crossed. The
        // clock starts 2001 ticks before its own.
        var link = new TestLink(
            seed: 5,
            new LinkConditions(DropRate: 0.1, DuplicateRate: 0.1, MaxJitterMs: 40),
            startClock: uint.MaxValue - 2000,
            startSequence: uint.MaxValue - 60);
        var messages = Messages(seed: 13, count: 200);
        link.SendAll(messages);

        Assert.True(link.RunUntilDelivered(messages.Count), $"delivered {link.Delivered.Count} of {messages.Count}");
        AssertSameMessages(messages, link.Delivered);
    }

    /// <summary>A mix of sizes: empty, single-segment, just over one segment, and the largest message.</summary>
    private static List<byte[]> Messages(int seed, int count)
    {
        var random = new Random(seed);
        // A datagram of 512 bytes less the 24-byte header leaves 488 for data, so 488 fills one
        // segment and 489 needs two.
        int[] sizes = [0, 1, 100, 488, 489, 1000, 3000];
        var messages = new List<byte[]>();
        for (int i = 0; i < count; i++)
        {
            // Only the middle message has the largest size, 127 full segments of 488 bytes.
            var message = new byte[i == count / 2 ? 61_976 : sizes[random.Next(sizes.Length)]];
            random.NextBytes(message);
            messages.Add(message);
        }

        return messages;
    }

    /// <summary>
    /// Compares by position, so a lost, repeated or swapped message shows up, and the failure names
    /// the first index that differs.
    /// </summary>
    private static void AssertSameMessages(List<byte[]> expected, List<byte[]> delivered)
    {
        Assert.Equal(expected.Count, delivered.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i].AsSpan().SequenceEqual(delivered[i]), $"message {i} differs");
        }
    }
}
