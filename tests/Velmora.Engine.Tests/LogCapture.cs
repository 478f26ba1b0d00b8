/*
 * Listens to the engine log's static event from construction to Dispose, so it has to be disposed
 * or it would go on collecting entries from later tests.
 */
namespace Velmora.Engine.Tests;

/// <summary>Collects the engine log's entries while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogKind Kind, string Text)> _entries = [];

    public LogCapture()
    {
        EngineLog.Written += OnWritten;
    }

    /// <summary>
    /// The live list, not a copy: later entries show up in it and Clear empties it.
    /// </summary>
    public IReadOnlyList<(LogKind Kind, string Text)> Entries => _entries;

    public bool Has(LogKind kind, string part) => _entries.Any(e => e.Kind == kind && e.Text.Contains(part, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public void Dispose() => EngineLog.Written -= OnWritten;

    private void OnWritten(LogKind kind, string text) => _entries.Add((kind, text));
}
