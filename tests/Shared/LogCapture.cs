using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// Switches the engine log on and collects its entries while it lives (entries may come from worker
/// threads), keeping them off the console.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogKind Kind, string Text)> _entries = [];

    public LogCapture()
    {
        EngineLog.Enabled = true;
        EngineLog.WriteToConsole = false;
        EngineLog.Written += OnWritten;
    }

    public List<(LogKind Kind, string Text)> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public List<string> Messages => Entries.ConvertAll(e => e.Text);

    public bool Has(LogKind kind, string part) => Entries.Any(e => e.Kind == kind && e.Text.Contains(part, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose()
    {
        EngineLog.Written -= OnWritten;
        EngineLog.WriteToConsole = true;
    }

    private void OnWritten(LogKind kind, string text)
    {
        lock (_entries)
        {
            _entries.Add((kind, text));
        }
    }
}
