using System.Text.RegularExpressions;

namespace Velmora.Engine;

/// <summary>
/// Clickable spans in the label beside it: every span of the text that matches a registered pattern
/// is drawn in that pattern's colour, and a click on it calls the pattern's action with the span's
/// text. Patterns come from scripts, so each match runs under <see cref="MatchTimeout"/>; a pattern
/// that runs out of time matches nothing. The spans follow the label's text as it changes.
/// </summary>
public sealed class LinkText : Component, IPointerClickHandler
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private readonly List<(Regex Pattern, Color Color, Action<string> Click)> _links = [];
    private readonly List<(int Start, int End, Color Color)> _runs = [];
    private readonly List<(int Start, int End, Action<string> Click)> _spans = [];
    private string? _spannedText;

    /// <summary>Registers the pattern; an invalid pattern is an <see cref="ArgumentException"/> and registers nothing.</summary>
    public void AddLink(string pattern, Color color, Action<string> click)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        ArgumentNullException.ThrowIfNull(click);
        _links.Add((new Regex(pattern, RegexOptions.CultureInvariant, MatchTimeout), color, click));
        _spannedText = null;
    }

    /// <summary>Removes every pattern with its colour and click action.</summary>
    public void ClearLinks()
    {
        _links.Clear();
        _spannedText = null;
        Refresh();
    }

    /// <summary>The spans of the current text: start, end (excluded) and the text, pattern by pattern in registration order.</summary>
    public IEnumerable<(int Start, int End, string Text)> Spans()
    {
        Refresh();
        string text = _spannedText ?? "";
        return _spans.Select(s => (s.Start, s.End, text[s.Start..s.End]));
    }

    public void OnPointerClick(PointerEventData data)
    {
        Refresh();
        if (SceneObject.GetComponent<Label>() is not { } label
            || !RectTransform.ScreenPointToLocalPoint(data.Position, out var local)
            || label.OffsetAt(local) is not int offset)
        {
            return;
        }
        // Where spans overlap, the one drawn (the later pattern's) is the one clicked.
        for (int i = _spans.Count - 1; i >= 0; i--)
        {
            var (start, end, click) = _spans[i];
            if (offset >= start && offset < end)
            {
                click(label.Text[start..end]);
                return;
            }
        }
    }

    protected internal override void OnLateFrame() => Refresh();

    private RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has a link text but no rect transform.");

    // Matches again only when the label's text or the patterns changed.
    private void Refresh()
    {
        if (SceneObject.GetComponent<Label>() is not { } label || label.Text == _spannedText)
        {
            return;
        }
        _spannedText = label.Text;
        _runs.Clear();
        _spans.Clear();
        foreach (var (pattern, color, click) in _links)
        {
            int found = _spans.Count;
            try
            {
                for (var match = pattern.Match(_spannedText); match.Success; match = match.NextMatch())
                {
                    if (match.Length > 0)
                    {
                        _runs.Add((match.Index, match.Index + match.Length, color));
                        _spans.Add((match.Index, match.Index + match.Length, click));
                    }
                }
            }
            catch (RegexMatchTimeoutException)
            {
                EngineLog.Warning($"LinkText: the pattern '{pattern}' ran out of time on '{SceneObject.Name}'; it matches nothing.");
                _runs.RemoveRange(found, _runs.Count - found);
                _spans.RemoveRange(found, _spans.Count - found);
            }
        }
        label.ColorRuns = [.. _runs];
    }
}
