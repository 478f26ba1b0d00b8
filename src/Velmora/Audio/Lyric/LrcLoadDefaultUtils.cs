using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Lrcview;

/// <summary>
/// Reads LRC text: each text line with a [mm:ss.xx] or [mm:ss.xxx] tag becomes one lyric line of one
/// tone, timed by its first tag and ending where the next line begins. Used through its static members.
/// </summary>
public sealed partial class LrcLoadDefaultUtils : Component
{
    public const string PATTERN_LINE = @"((\[\d{2}:\d{2}\.\d{2,3}\])+)(.+)";

    public const string PATTERN_TIME = @"\[(\d{2}):(\d{2})\.(\d{2,3})\]";

    public const long MINUTE_IN_MILLIS = 60000;

    public const long SECOND_IN_MILLIS = 1000;

    /// <summary>The last line has no following line to end it, so it is given this long.</summary>
    private const long LastLineMillis = 10000;

    [GeneratedRegex(PATTERN_LINE)]
    private static partial Regex LinePattern();

    [GeneratedRegex(PATTERN_TIME)]
    private static partial Regex TimePattern();

    /// <summary>
    /// The lyric lines of an LRC file in file order; null when the file is missing. A read error
    /// part-way is logged and the lines read before it are kept.
    /// </summary>
    public static LrcData? parseLrc(FileInfo? file)
    {
        if (file is null || !File.Exists(file.FullName))
        {
            return null;
        }
        var lines = new List<LrcEntryData>();
        try
        {
            using var reader = new StreamReader(file.FullName, Encoding.UTF8);
            string? text;
            while ((text = reader.ReadLine()) is not null)
            {
                if (ParseLine(text) is { } line)
                {
                    lines.Add(line);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("LrcLoadDefaultUtils:parseLrc:" + ex.Message);
        }
        LinkAndTime(lines);
        var result = new LrcData(ELrcType.Default);
        result.addAll(lines);
        return result;
    }

    /// <summary>One lyric line from a text line, or null when the line carries no time tag followed by text.</summary>
    private static LrcEntryData? ParseLine(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        text = text.Trim();
        Match line = LinePattern().Match(text);
        if (!line.Success)
        {
            return null;
        }
        // Only the first tag times the line; further tags on it are ignored.
        Match time = TimePattern().Match(text);
        long minutes = ParseNumber(time.Groups[1].Value);
        long seconds = ParseNumber(time.Groups[2].Value);
        string fractionDigits = time.Groups[3].Value;
        long fraction = ParseNumber(fractionDigits);
        long fractionMillis = fractionDigits.Length == 2 ? fraction * 10 : fraction;
        var tone = new LrcEntryData.Tone
        {
            begin = minutes * MINUTE_IN_MILLIS + seconds * SECOND_IN_MILLIS + fractionMillis,
            word = line.Groups[3].Value,
        };
        return new LrcEntryData(tone);
    }

    /// <summary>\d also matches digits of other scripts; those are not numbers here and count as 0.</summary>
    private static long ParseNumber(string digits) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long value) ? value : 0;

    /// <summary>Each line ends where the following one begins, in file order; the last one runs on for a while.</summary>
    private static void LinkAndTime(List<LrcEntryData> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            LrcEntryData line = lines[i];
            LrcEntryData.Tone tone = line.tones[0];
            if (i < lines.Count - 1)
            {
                LrcEntryData following = lines[i + 1];
                line.next = following;
                tone.end = following.getStartTime();
                line.isLast = false;
            }
            else
            {
                tone.end = tone.begin + LastLineMillis;
                line.next = null;
                line.isLast = true;
            }
            line.begin = tone.begin;
            line.end = tone.end;
        }
    }
}
