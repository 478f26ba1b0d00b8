/*
 * Subscribes to the static engine log when built and unsubscribes on Dispose. Writing and reading
 * share one lock, and Messages returns a fresh copy, so a caller can enumerate it while other
 * threads still log.
 */
using Velmora.Engine;

namespace Velmora.Tests.Audio;

/// <summary>Collects the engine log's messages while it lives.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly List<string> _messages = [];

    public CapturedLog()
    {
        EngineLog.Written += OnWritten;
    }

    public List<string> Messages
    {
        get
        {
            lock (_messages)
            {
                return [.. _messages];
            }
        }
    }

    private void OnWritten(LogKind kind, string message)
    {
        lock (_messages)
        {
            _messages.Add(message);
        }
    }

    public void Dispose() => EngineLog.Written -= OnWritten;
}
