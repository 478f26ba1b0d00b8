/*
 * Each overload takes the calling thread's builder, already emptied, appends the formatted text
 * and copies it out as a new string. A null format gives empty text without touching the builder.
 */
using System.Text;

/// <summary>Composite formatting through one reusable text builder per thread.</summary>
public static class StringUtils
{
    /// <summary>
    /// Starts null on each thread, since a field initializer would run on one thread only; Builder
    /// fills it on first use.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? _stringBuilder;

    private static StringBuilder Builder
    {
        get
        {
            var builder = _stringBuilder ??= new StringBuilder(1024);
            // Clearing before use also discards partial text left by a format call that threw.
            builder.Clear();
            return builder;
        }
    }

    public static string Format(string? format, object? arg0) =>
        format is null ? string.Empty : Builder.AppendFormat(null, format, arg0).ToString();

    public static string Format(string? format, object? arg0, object? arg1) =>
        format is null ? string.Empty : Builder.AppendFormat(null, format, arg0, arg1).ToString();

    public static string Format(string? format, object? arg0, object? arg1, object? arg2) =>
        format is null ? string.Empty : Builder.AppendFormat(null, format, arg0, arg1, arg2).ToString();

    /// <summary>A null array gives the format unchanged; a placeholder with no argument throws a format error.</summary>
    public static string Format(string? format, params object?[]? args)
    {
        if (format is null)
        {
            return string.Empty;
        }
        // The format is not parsed here, so "{{" stays doubled, whereas an empty array would turn
        // it into "{".
        if (args is null)
        {
            return format;
        }
        // The null provider means numbers and dates follow the thread's current culture.
        return Builder.AppendFormat(null, format, args).ToString();
    }
}
