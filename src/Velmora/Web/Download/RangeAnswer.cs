using System.Net.Http.Headers;
using Velmora.Engine;

/// <summary>Checks that a 206 answer is the part that was asked for ("bytes=start-") of a file of the expected length.</summary>
public static class RangeAnswer
{
    /// <summary>Why the 206 answer is not the asked part, or null when it is; <paramref name="total"/> is 0 or less when not known.</summary>
    public static string? Mismatch(WebRequest answer, long start, long total)
    {
        if (!ContentRangeHeaderValue.TryParse(answer.GetResponseHeader("Content-Range"), out var range)
            || range.From is not long from || range.To is not long to || range.Length is not long length)
        {
            return "The 206 answer carries no complete Content-Range.";
        }
        if (from != start || to != length - 1)
        {
            return $"The 206 answer holds bytes {from}-{to} of {length}, not {start}-{length - 1}.";
        }
        if (total > 0 && length != total)
        {
            return $"The 206 answer is of a file of {length} bytes, not {total}.";
        }
        if (long.TryParse(answer.GetResponseHeader("Content-Length"), out long body) && body != to - from + 1)
        {
            return $"The 206 answer announces {body} bytes for a range of {to - from + 1}.";
        }
        return null;
    }
}
