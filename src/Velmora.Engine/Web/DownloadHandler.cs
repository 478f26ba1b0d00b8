using System.Buffers;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Receives a web request's body. The request's worker calls <see cref="Begin"/>, then
/// <see cref="ReceiveAsync"/> for each block, then <see cref="Complete"/> (or <see cref="Drop"/>);
/// what the handler hands to the main thread goes through the request's queue, so no callback runs
/// on the worker.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private string? _text;
    private WebRequest? _request;
    private MainThreadQueue? _queue;

    /// <summary>Where the handler rents its buffers; the request's, once it is sent.</summary>
    internal ArrayPool<byte> Pool { get; private set; } = ArrayPool<byte>.Shared;

    /// <summary>Whether the request was aborted or disposed, or is done: then nothing more is handed over.</summary>
    internal bool RequestStopped => _request?.Stopped ?? false;

    /// <summary>The whole body once the request is done, or null for a handler that keeps none.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body read as UTF-8, or null when there is no body.</summary>
    public string? Text => _text ??= Data is { } data ? Encoding.UTF8.GetString(data) : null;

    /// <summary>Whether the handler keeps the whole body in memory (and so falls under the run's in-memory limit).</summary>
    internal virtual bool KeepsBody => false;

    /// <summary>Worker: the response head is in; <paramref name="contentLength"/> is -1 when not announced.</summary>
    internal virtual void Begin(long contentLength)
    {
    }

    /// <summary>Worker: one block of the body, lent for the call; a handler may wait (for the main thread) before it takes it.</summary>
    internal abstract ValueTask ReceiveAsync(ReadOnlyMemory<byte> block, CancellationToken cancel);

    /// <summary>Worker: the body is complete; returns an error text when it cannot be processed.</summary>
    internal virtual string? Complete() => null;

    /// <summary>Worker: the transfer failed; whatever was kept of the body is let go.</summary>
    internal virtual void Drop()
    {
    }

    /// <summary>The request being sent hands over its queue and buffer pool.</summary>
    internal void Attach(WebRequest request, MainThreadQueue queue)
    {
        _request = request;
        _queue = queue;
        Pool = request.BufferPool;
    }

    /// <summary>Posts an action to the main thread (runs it at once before the request is sent).</summary>
    internal void PostToMain(Action action)
    {
        if (_queue is { } queue)
        {
            queue.Post(action);
        }
        else
        {
            action();
        }
    }

    public virtual void Dispose()
    {
    }
}
