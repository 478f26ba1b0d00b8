using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Hands the body to a callback on the main thread as it arrives, in order, and keeps nothing: each
/// call gets at most one block of the bytes received since the one before.
/// The array is lent for the call only: it is reused after the callback returns.
/// Two blocks of at most <see cref="BlockSize"/> bytes, rented from the request's pool, carry the
/// body: one waits for the main thread while the other is handed over; when both are full the
/// worker waits, so a slow main thread slows the transfer instead of growing a buffer. Both go back
/// to the pool once the transfer has ended and the last delivery has run.
/// </summary>
public sealed class DownloadStreamHandler : DownloadHandler
{
    /// <summary>
    /// The most handed over in one call.
    /// </summary>
    public const int BlockSize = 1024 * 1024;

    /// <summary>The most handed over in one frame, block by block; at 30 frames a second, 240 MB/s.</summary>
    public const int FrameBudget = 8 * BlockSize;

    private readonly Action<byte[], int> _onBlock;
    private readonly Action _deliver;
    private readonly WakeSignal _room = new();
    private readonly Lock _gate = new();
    private int _rentSize = BlockSize;
    private byte[]? _pending;
    private int _pendingLength;
    private byte[]? _spare;
    private int _queued;
    private bool _ended;
    private bool _waiting;

    public DownloadStreamHandler(Action<byte[], int> onBlock)
    {
        _onBlock = onBlock;
        _deliver = Deliver;
    }

    internal override void Begin(long contentLength)
    {
        // A short body gets a small block; a longer one than announced still fits, block after block.
        _rentSize = contentLength is > 0 and < BlockSize ? (int)contentLength : BlockSize;
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    internal override async ValueTask ReceiveAsync(ReadOnlyMemory<byte> block, CancellationToken cancel)
    {
        while (!block.IsEmpty)
        {
            bool post = false;
            ValueTask wait = default;
            lock (_gate)
            {
                _pending ??= Pool.Rent(_rentSize);
                int room = Math.Min(_pending.Length, BlockSize) - _pendingLength;
                if (room > 0)
                {
                    int taken = Math.Min(room, block.Length);
                    block.Span[..taken].CopyTo(_pending.AsSpan(_pendingLength));
                    // One delivery is queued per run of received blocks; it takes everything pending when it runs.
                    post = _pendingLength == 0;
                    _pendingLength += taken;
                    block = block[taken..];
                    if (post)
                    {
                        _queued++;
                    }
                }
                else
                {
                    _waiting = true;
                    wait = _room.WaitAsync(cancel);
                }
            }
            if (post)
            {
                PostToMain(_deliver);
            }
            await wait;
        }
    }

    internal override string? Complete()
    {
        End();
        return null;
    }

    // What was received before a failure is still delivered: a resumable download keeps it.
    internal override void Drop() => End();

    private void End()
    {
        lock (_gate)
        {
            _ended = true;
            ReleaseWhenIdle();
        }
    }

    // Hands over what is pending, block after block while the worker keeps filling the other one, up
    // to a frame's budget: one block per frame would cap a transfer at the frame rate times a block.
    private void Deliver()
    {
        try
        {
            for (int delivered = 0; delivered < FrameBudget;)
            {
                byte[]? data;
                int length;
                lock (_gate)
                {
                    (data, length) = (_pending, _pendingLength);
                    if (length == 0)
                    {
                        return;
                    }
                    (_pending, _pendingLength, _spare) = (_spare, 0, null);
                    if (_waiting)
                    {
                        _waiting = false;
                        _room.Wake();
                    }
                }
                try
                {
                    if (RequestStopped)
                    {
                        return;
                    }
                    _onBlock(data!, length);
                }
                finally
                {
                    lock (_gate)
                    {
                        _spare = data;
                    }
                }
                delivered += length;
            }
        }
        finally
        {
            lock (_gate)
            {
                _queued--;
                ReleaseWhenIdle();
            }
        }
    }

    // Under the gate: once the worker is done and no delivery is queued, nothing uses the blocks.
    private void ReleaseWhenIdle()
    {
        if (!_ended || _queued > 0)
        {
            return;
        }
        foreach (var block in (ReadOnlySpan<byte[]?>)[_pending, _spare])
        {
            if (block is not null)
            {
                Pool.Return(block);
            }
        }
        (_pending, _pendingLength, _spare) = (null, 0, null);
    }
}
