using Velmora.Engine;

namespace Lrcview;

/// <summary>Loading front for lyric files: detects the format and hands the file to its parser.</summary>
public static class LrcLoadUtils
{
    /// <summary>
    /// <see cref="ELrcType.Migu"/> when the file's first line mentions "xml" (as a declaration does),
    /// else <see cref="ELrcType.Default"/>. Errors opening or reading the file reach the caller.
    /// </summary>
    public static ELrcType GetLrcType(FileInfo file)
    {
        string? firstLine = File.ReadLines(file.FullName).FirstOrDefault();
        return !string.IsNullOrEmpty(firstLine) && firstLine.Contains("xml", StringComparison.Ordinal)
            ? ELrcType.Migu
            : ELrcType.Default;
    }

    public static LrcData? parse(FileInfo? file) => parse(ELrcType.NONE, file);

    /// <summary>
    /// Parses the file in the given format, detecting it first for <see cref="ELrcType.NONE"/>;
    /// null for a missing file or an unknown format.
    /// </summary>
    public static LrcData? parse(ELrcType type, FileInfo? file)
    {
        if (type == ELrcType.NONE)
        {
            ArgumentNullException.ThrowIfNull(file);
            type = GetLrcType(file);
        }
        return type switch
        {
            ELrcType.Migu => LrcLoadMiguUtils.parseLrc(file),
            ELrcType.Default => LrcLoadDefaultUtils.parseLrc(file),
            _ => null,
        };
    }

    /// <summary>
    /// Parses the file on a pool task so a large file never stalls a frame, then calls
    /// <paramref name="cb"/> exactly once on that worker thread with the lyrics, or with null when the
    /// file is missing, unreadable or not lyrics. Failures, the callback's own included, are logged;
    /// the returned task never faults.
    /// </summary>
    public static Task parseAsync(FileInfo? file, Action<LrcData?> cb) => Task.Run(() =>
    {
        LrcData? result = null;
        try
        {
            result = parse(file);
        }
        catch (Exception ex)
        {
            // The waiting lyric line must hear back even when the file vanished or cannot be opened.
            LogFailure(ex);
        }
        try
        {
            cb(result);
        }
        catch (Exception ex)
        {
            LogFailure(ex);
        }
    });

    private static void LogFailure(Exception ex) => EngineLog.Error("解析歌词异常：" + ex.Message);
}
