using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Receives a web request's body. The request's worker calls <see cref="Begin"/>, then
/// <see cref="Receive"/> for each block, then <see cref="Complete"/>; what the handler hands to the
/// main thread goes through the request's post, so no callback runs on the worker.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private string? _text;

    /// <summary>Posts an action to the main thread; set by the request when it is sent.</summary>
    internal Action<Action> PostToMain { get; set; } = static action => action();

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

    /// <summary>Worker: one block of the body.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> block);

    /// <summary>Worker: the body is complete; returns an error text when it cannot be processed.</summary>
    internal virtual string? Complete() => null;

    /// <summary>Worker: the transfer failed; whatever was kept of the body is let go.</summary>
    internal virtual void Drop()
    {
    }

    public virtual void Dispose()
    {
    }
}
