using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// Switches a world's log on and collects its entries while it lives (entries may come from worker
/// threads), keeping them off the console. Without a world it captures the current one's, and
/// with none current it runs a bare world of its own, so code that logs with no world in hand is heard.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogKind Kind, string Text)> _entries = [];
    private readonly LogSink _log;
    private readonly HeadlessHost? _own;

    public LogCapture(World? world = null)
    {
        world ??= World.Current;
        if (world is null)
        {
            _own = new HeadlessHost();
            world = _own.World;
        }
        _log = world.Log;
        _log.Enabled = true;
        _log.WriteToConsole = false;
        _log.Written += OnWritten;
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
        _log.Written -= OnWritten;
        _log.WriteToConsole = true;
        _own?.Dispose();
    }

    private void OnWritten(LogKind kind, string text)
    {
        lock (_entries)
        {
            _entries.Add((kind, text));
        }
    }
}
