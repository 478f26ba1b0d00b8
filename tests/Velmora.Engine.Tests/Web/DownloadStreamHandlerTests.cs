/*
 * Downloads bodies from a local HTTP peer through a DownloadStreamHandler and checks what reaches
 * the callback and what happens to the pooled blocks. Start sends a request whose callback records
 * each delivery, and StepUntil plays the main thread by stepping the host until a condition holds.
 * CountingPool stands between the handler and the shared pool, tracking which arrays are out.
 * Transfers that complete, break off or are aborted must all bring that count back to zero.
 */
using System.Buffers;
using System.Diagnostics;
using Velmora.Peers;

namespace Velmora.Engine.Tests;

/// <summary>
/// The streaming handler's bounded, pooled blocks: a body of several blocks under a slow main thread,
/// and the blocks' way back to the pool however the transfer ends.
/// </summary>
public sealed class DownloadStreamHandlerTests : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);
    private readonly EngineFixture _fx = new();
    private readonly HttpPeer _peer = new();
    private readonly CountingPool _pool = new();

    public void Dispose()
    {
        _peer.Dispose();
        _fx.Dispose();
        // Checked after the peer and the fixture are disposed, so faults from returns made during
        // shutdown are counted as well.
        Assert.Equal(0, _pool.Faults);
    }

    /// <summary>
    /// Tests the condition before each step, so nothing is stepped if it already holds. The sleep
    /// sets how slow the main thread's frames are, and the time limit turns a hang into a failure.
    /// </summary>
    private void StepUntil(Func<bool> condition, int sleepMs = 2)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < _patience, "The condition did not come true in time.");
            Thread.Sleep(sleepMs);
            _fx.Host.Step();
        }
    }

    private static byte[] Content(int length)
    {
        var data = new byte[length];
        // Seeded with the length, so a given size yields the same bytes in each run.
        new Random(length).NextBytes(data);
        return data;
    }

    private (WebRequest Request, MemoryStream Received, List<int> Deliveries) Start(string path)
    {
        var received = new MemoryStream();
        var deliveries = new List<int>();
        var request = new WebRequest(_peer.Url(path), "GET", new DownloadStreamHandler((block, length) =>
        {
            deliveries.Add(length);
            // Copies just the first length bytes, because a rented array may be longer than the
            // data in it.
            received.Write(block, 0, length);
        }))
        { BufferPool = _pool };
        request.Send(_fx.World);
        return (request, received, deliveries);
    }

    [Fact]
    public void A_body_of_many_blocks_under_a_slow_main_thread_arrives_byte_for_byte_in_deliveries_of_at_most_one_block()
    {
        // The extra 12,345 bytes make the body end in a partly filled block.
        byte[] body = Content(6 * DownloadStreamHandler.BlockSize + 12_345);
        _peer.Serve("/big", body);

        var (request, received, deliveries) = Start("/big");
        // Frames far slower than the loopback peer: without a bound the pending bytes would pile up.
        StepUntil(() => request.IsDone, sleepMs: 20);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, received.ToArray());
        Assert.All(deliveries, length => Assert.InRange(length, 1, DownloadStreamHandler.BlockSize));
        // The transfer's read block and the handler's two blocks at most, all back in the pool.
        Assert.InRange(_pool.MostOut, 1, 3);
        Assert.Equal(0, _pool.Out);
    }

    [Fact]
    public void What_arrives_while_a_block_is_written_is_handed_over_in_the_same_frame_up_to_the_frame_budget()
    {
        byte[] body = Content(4 * DownloadStreamHandler.BlockSize + 999);
        _peer.Serve("/big", body);
        var received = new MemoryStream();
        var deliveries = new List<(int Frame, int Length)>();
        // Declared before it is assigned because the callback reads the request's own progress.
        WebRequest? request = null;
        request = new WebRequest(_peer.Url("/big"), "GET", new DownloadStreamHandler((block, length) =>
        {
            deliveries.Add((_fx.World.Clock.FrameCount, length));
            received.Write(block, 0, length);
            // A slow write: the worker fills the other block meanwhile.
            var clock = Stopwatch.StartNew();
            // Holds the callback until more bytes have arrived than were written so far, or until
            // the whole body is in. The time limit keeps a stalled transfer from blocking the test
            // for good.
            while (request!.DownloadedBytes <= received.Length && request.DownloadedBytes < body.Length && clock.Elapsed < _patience)
            {
                Thread.Sleep(1);
            }
        }))
        { BufferPool = _pool };
        request.Send(_fx.World);
        // The pool count is awaited as well, since a finished request need not mean that the
        // blocks are back already.
        StepUntil(() => request.IsDone && _pool.Out == 0);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, received.ToArray());
        var frames = deliveries.GroupBy(d => d.Frame).ToList();
        // At least one frame must have made two deliveries: the block being written and the one
        // filled meanwhile.
        Assert.Contains(frames, frame => frame.Count() > 1);
        Assert.All(deliveries, d => Assert.InRange(d.Length, 1, DownloadStreamHandler.BlockSize));
        // The budget is checked before each block, so a frame ends within one block past it.
        Assert.All(frames, frame => Assert.InRange(frame.Sum(d => d.Length), 1, DownloadStreamHandler.FrameBudget + DownloadStreamHandler.BlockSize));
    }

    [Fact]
    public void A_transfer_cut_midway_delivers_what_came_before_the_cut_and_returns_its_blocks()
    {
        byte[] body = Content(3 * DownloadStreamHandler.BlockSize);
        // The cut falls 777 bytes into the third block, so a partly filled block has to be
        // delivered too.
        int sent = 2 * DownloadStreamHandler.BlockSize + 777;
        _peer.Script("/cut", HttpReply.CutPartway(body, sent));

        var (request, received, _) = Start("/cut");
        StepUntil(() => request.IsDone && _pool.Out == 0);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(body[..sent], received.ToArray());
    }

    [Fact]
    public void An_aborted_transfer_delivers_nothing_more_and_returns_its_blocks()
    {
        _peer.Script("/endless", HttpReply.Bytes(Content(64 * 1024)) with { Endless = true });

        var (request, received, deliveries) = Start("/endless");
        StepUntil(() => received.Length > 2 * DownloadStreamHandler.BlockSize, sleepMs: 10);
        request.Abort();
        // Taken directly after Abort with no step between, so any delivery in a later frame would
        // raise the count.
        int seen = deliveries.Count;
        StepUntil(() => _pool.Out == 0);
        _fx.Host.Step(3);

        Assert.Equal(seen, deliveries.Count);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, _pool.Out);
    }

    /// <summary>The shared pool, counting what is out and every array returned twice or never rented.</summary>
    private sealed class CountingPool : ArrayPool<byte>
    {
        /// <summary>
        /// Arrays are told apart by identity, since two blocks with equal content are still two
        /// loans.
        /// </summary>
        private readonly HashSet<byte[]> _out = new(ReferenceEqualityComparer.Instance);

        public int Out
        {
            get
            {
                lock (_out)
                {
                    return _out.Count;
                }
            }
        }

        public int MostOut { get; private set; }

        /// <summary>Arrays lent while already out, or returned while not out.</summary>
        public int Faults { get; private set; }

        public override byte[] Rent(int minimumLength)
        {
            byte[] array = Shared.Rent(minimumLength);
            // Guards the set and the counters, because blocks can be rented and returned on a
            // worker thread while the main thread steps.
            lock (_out)
            {
                // Add gives false if the array is already listed as out, which counts as a fault.
                Faults += _out.Add(array) ? 0 : 1;
                MostOut = Math.Max(MostOut, _out.Count);
            }
            return array;
        }

        public override void Return(byte[] array, bool clearArray = false)
        {
            lock (_out)
            {
                // The array leaves the set before it goes back to the shared pool. In the other
                // order another thread could rent it while it is still listed, and Rent would
                // count a false fault.
                Faults += _out.Remove(array) ? 0 : 1;
            }
            Shared.Return(array, clearArray);
        }
    }
}
