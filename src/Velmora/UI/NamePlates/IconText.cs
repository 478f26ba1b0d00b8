using System.Globalization;

namespace Velmora;

/// <summary>The short text of a name shown where a picture would be: its first two text elements.</summary>
internal static class IconText
{
    /// <summary>
    /// The first two text elements (grapheme clusters) of <paramref name="name"/>, the whole name when
    /// it has two or fewer, so a character outside the basic plane or an emoji is never cut in half.
    /// </summary>
    public static string FirstTwo(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        int first = StringInfo.GetNextTextElementLength(name, 0);
        if (first >= name.Length)
        {
            return name;
        }
        int length = first + StringInfo.GetNextTextElementLength(name, first);
        return length >= name.Length ? name : name[..length];
    }
}
