namespace Velmora.Engine;

/// <summary>Keeps the whole body in memory; the bytes received so far can be read while it runs.</summary>
public sealed class DownloadBufferHandler : DownloadHandler
{
    private const int MaxUpFront = 1024 * 1024;

    private readonly Lock _gate = new();
    private MemoryStream _body = new();
    private volatile byte[]? _data;

    public override byte[]? Data => _data;

    /// <summary>A copy of the bytes received so far (the whole body once done).</summary>
    public byte[] DataSoFar
    {
        get
        {
            if (_data is { } data)
            {
                return data;
            }
            lock (_gate)
            {
                return _body.ToArray();
            }
        }
    }

    internal override bool KeepsBody => true;

    internal override void Begin(long contentLength)
    {
        lock (_gate)
        {
            // A declared length is a hint only: a peer may announce far more than it sends.
            _body = contentLength > 0 && contentLength <= MaxUpFront ? new MemoryStream((int)contentLength) : new MemoryStream();
        }
    }

    internal override void Drop()
    {
        lock (_gate)
        {
            _body = new MemoryStream();
        }
    }

    internal override ValueTask ReceiveAsync(ReadOnlyMemory<byte> block, CancellationToken cancel)
    {
        lock (_gate)
        {
            _body.Write(block.Span);
        }
        return ValueTask.CompletedTask;
    }

    internal override string? Complete()
    {
        lock (_gate)
        {
            // A body that filled its announced length exactly is handed on without a copy.
            _data = _body.TryGetBuffer(out var used) && used.Offset == 0 && used.Count == used.Array!.Length
                ? used.Array
                : _body.ToArray();
            _body = new MemoryStream();
        }
        return null;
    }
}
