/*
 * Listens to EngineLog.Written from construction to Dispose and appends each text to a list.
 * Worker threads log as well, so adding and reading share one lock, and Lines returns a copy that
 * a test can enumerate while more arrives.
 */
using Velmora.Engine;

namespace Velmora.Tests.net;

/// <summary>Collects what is written to the engine log while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _sync = new();
    private readonly List<string> _lines = [];

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = true;
        EngineLog.Written += OnLog;
    }

    public string[] Lines
    {
        get
        {
            lock (_sync)
            {
                return [.. _lines];
            }
        }
    }

    private void OnLog(LogKind kind, string text)
    {
        lock (_sync)
        {
            _lines.Add(text);
        }
    }

    public void Dispose()
    {
        EngineLog.Written -= OnLog;
        EngineLog.WriteToConsole = true;
    }
}
