using System.Globalization;

namespace Velmora.Sdk.Voice;

/// <summary>
/// The engine's own log file. Lines of a level outside the filter are dropped; a file that would
/// pass its size limit is started afresh, the old one kept beside it with ".1" added. Nothing is
/// written until a file is set. Keys and ids that admit to a room never reach it.
/// </summary>
internal sealed class VoiceLog
{
    public const int Info = 0x0001;
    public const int Warning = 0x0002;
    public const int Error = 0x0004;
    public const int Critical = 0x0008;
    public const int Debug = 0x0800;

    private string? _path;
    private int _filter = Info | Warning | Error | Critical;
    private long _maxBytes = 1024 * 1024;

    public int SetLogFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return VoiceError.InvalidArgument;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return VoiceError.InvalidArgument;
        }
        _path = path;
        return VoiceError.Ok;
    }

    public int SetLogFilter(uint filter)
    {
        _filter = (int)filter;
        return VoiceError.Ok;
    }

    public int SetLogFileSize(uint kilobytes)
    {
        if (kilobytes == 0)
        {
            return VoiceError.InvalidArgument;
        }
        _maxBytes = kilobytes * 1024L;
        return VoiceError.Ok;
    }

    public void Write(int level, string message)
    {
        if (_path is null || (_filter & level) == 0)
        {
            return;
        }
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Name(level)} {message}\n");
        try
        {
            var file = new FileInfo(_path);
            if (file.Exists && file.Length + line.Length > _maxBytes)
            {
                File.Move(_path, _path + ".1", overwrite: true);
            }
            File.AppendAllText(_path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The voice engine goes on without its log.
        }
    }

    private static string Name(int level) => level switch
    {
        Warning => "WARN",
        Error => "ERROR",
        Critical => "CRITICAL",
        Debug => "DEBUG",
        _ => "INFO",
    };
}
