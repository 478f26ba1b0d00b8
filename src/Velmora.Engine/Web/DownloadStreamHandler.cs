namespace Velmora.Engine;

/// <summary>
/// Hands the body to a callback on the main thread as it arrives, in order, and keeps nothing: each
/// call gets the bytes received since the one before (one call per frame at most while data flows).
/// The array is lent for the call only: it is reused after the callback returns.
/// </summary>
public sealed class DownloadStreamHandler(Action<byte[], int> onBlock) : DownloadHandler
{
    private const int StartSize = 64 * 1024;

    private readonly Lock _gate = new();
    private byte[] _pending = new byte[StartSize];
    private int _pendingLength;
    private byte[] _spare = new byte[StartSize];

    internal override void Receive(ReadOnlySpan<byte> block)
    {
        bool wasEmpty;
        lock (_gate)
        {
            if (_pendingLength + block.Length > _pending.Length)
            {
                Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + block.Length));
            }
            block.CopyTo(_pending.AsSpan(_pendingLength));
            wasEmpty = _pendingLength == 0;
            _pendingLength += block.Length;
        }
        // One delivery is queued per run of received blocks; it takes everything pending when it runs.
        if (wasEmpty)
        {
            PostToMain(Deliver);
        }
    }

    private void Deliver()
    {
        byte[] data;
        int length;
        lock (_gate)
        {
            (data, length) = (_pending, _pendingLength);
            (_pending, _pendingLength) = (_spare, 0);
        }
        try
        {
            if (length > 0)
            {
                onBlock(data, length);
            }
        }
        finally
        {
            lock (_gate)
            {
                _spare = data;
            }
        }
    }
}
