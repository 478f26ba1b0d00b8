namespace Lrcview;

/// <summary>
/// One lyric line: its span in the song (ms), its tones in document order and the following line of
/// the same file. Once parsed only <see cref="curIndex"/> changes, rewritten by <see cref="GetRate"/>.
/// </summary>
public sealed partial class LrcEntryData
{
    public LrcEntryData? next;

    public long begin;

    public long end;

    public bool isLast;

    /// <summary>The whole line's text for karaoke XML lines; null for LRC lines, whose text is their one tone.</summary>
    public string? sentence;

    /// <summary>The tone index found by the last <see cref="GetRate"/> call.</summary>
    public int curIndex;

    public List<Tone> tones;

    public LrcEntryData(Tone tone)
    {
        tones = [tone];
    }

    public LrcEntryData(List<Tone> tones)
    {
        this.tones = tones;
    }

    /// <summary>Index of the first tone still running at <paramref name="time"/>; the last one when all have ended; 0 without tones.</summary>
    public int GetToneIndex(long time)
    {
        for (int i = 0; i < tones.Count; i++)
        {
            if (tones[i].end > time)
            {
                return i;
            }
        }
        return Math.Max(tones.Count - 1, 0);
    }

    /// <summary>
    /// How far the line has been sung at <paramref name="time"/>, 0 to 1. With tones each tone counts
    /// for an equal share, whatever its length, so the sweep moves tone by tone; the tone found is kept
    /// in <see cref="curIndex"/>. Without tones the line's own span is used, negative before it begins.
    /// </summary>
    public float GetRate(long time)
    {
        int count = tones.Count;
        if (count > 0)
        {
            int index = GetToneIndex(time);
            curIndex = index;
            return tones[index].GetRate(time) / count + (float)index / count;
        }
        long elapsed = time - begin;
        long duration = end - begin;
        if (elapsed > duration)
        {
            return 1;
        }
        if (duration == 0)
        {
            // A line of no length has no fraction to show (0/0 would give NaN): done once reached.
            return elapsed < 0 ? 0 : 1;
        }
        return (float)elapsed / duration;
    }

    public Tone? GetFrist() => tones.Count > 0 ? tones[0] : null;

    /// <summary>Begin of the first tone; 0 without tones.</summary>
    public long getStartTime() => tones.Count > 0 ? tones[0].begin : 0;

    /// <summary>True for the last line, or while <paramref name="time"/> lies in the line's span.</summary>
    public bool InTime(long time) => isLast || (begin <= time && time < end);

    /// <summary>How far the tone found by the last <see cref="GetRate"/> has been sung: 0 without one, 1 past the last.</summary>
    public float GetCurToneRate(long time)
    {
        if (tones.Count == 0 || curIndex < 0)
        {
            return 0;
        }
        return curIndex >= tones.Count ? 1 : tones[curIndex].GetRate(time);
    }

    /// <summary>The word of the tone found by the last <see cref="GetRate"/>; empty without one.</summary>
    public string GetCurWord() =>
        tones.Count == 0 || curIndex < 0 ? "" : tones[Math.Min(curIndex, tones.Count - 1)].word;
}
