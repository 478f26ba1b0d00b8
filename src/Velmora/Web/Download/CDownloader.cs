using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// One HTTP download of one URL into one file, resumable: the bytes go into a temporary file beside
/// the target, a later attempt asks only for the missing range, and the temporary file becomes the
/// target when a transfer ends without error. Transfer errors end as <see cref="DownState.Fail"/>
/// with <see cref="Error"/> set, never as exceptions. Main thread only.
/// </summary>
public sealed partial class CDownloader
{
    public const string POST = "POST";
    public const string GET = "GET";
    private const string DefaultContentType = "application/x-www-form-urlencoded";

    private FileStream? _breakStream;
    private string? _filePath;
    private DownTool? _tool;
    private bool _fileMode;

    public enum DownState
    {
        None = 0,
        /// <summary>A transfer is running.</summary>
        Wait = 1,
        Success = 2,
        Fail = 3,
    }

    private readonly List<CDownloader> _runTools;

    private CDownloader(World world, string url, string method)
    {
        URL = url;
        Method = method;
        _runTools = ToolsOf(world);
        _runTools.Add(this);
    }

    /// <summary>Seconds set by the queue; the transport does not apply it.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Optional tag put into the temporary file's name, so one target can have several partial files;
    /// a tag of 32 hexadecimal digits is taken as the file's MD5.
    /// </summary>
    public string Md5Tag { get; set; } = "";

    /// <summary>Expected size of the whole file, 0 until known.</summary>
    public long TotalLength { get; set; }

    /// <summary>Bytes now in the temporary file.</summary>
    public long DowningLength { get; set; }

    public float Progress => TotalLength > 0 ? (float)((double)DowningLength / TotalLength) : 0f;

    public string Method { get; set; }

    public string URL { get; set; }

    /// <summary>The Content-Type request header; empty means "application/x-www-form-urlencoded".</summary>
    public string ContentType { get; set; } = "";

    /// <summary>Set by the queue for requests not marked to be saved; the transfer does not read it.</summary>
    public bool IsSaveData { get; set; }

    /// <summary>The engine's error text of a failed transfer, null otherwise.</summary>
    public string? Error { get; private set; }

    public DownState State { get; private set; }

    public byte[]? DownBytes { get; set; }

    public byte[]? RequestBytes { get; private set; }

    /// <summary>The target file; null or empty clears it.</summary>
    public string? FilePath
    {
        get => _filePath;
        set
        {
            _filePath = string.IsNullOrEmpty(value) ? null : value;
            _fileMode = _filePath is not null;
        }
    }

    /// <summary>The running transfer's web request, or null.</summary>
    public WebRequest? Web => (_tool as WebDownloader)?.mWeb;

    /// <summary>The content type actually sent.</summary>
    internal string RequestContentType => string.IsNullOrEmpty(ContentType) ? DefaultContentType : ContentType;

    /// <summary>A downloader of the world's run over the web.</summary>
    public static CDownloader CreateWebDown(World world, string url, string? method)
    {
        var downloader = new CDownloader(world, url, method ?? POST);
        var tool = new WebDownloader();
        downloader._tool = tool;
        tool.Init(downloader);
        return downloader;
    }

    /// <summary>Starts a transfer unless one is running; the callback hears its end, success or not.</summary>
    public void Send(Action<CDownloader>? callback)
    {
        if (State == DownState.Wait || _tool is null)
        {
            return;
        }
        if (_fileMode)
        {
            FileUtil.MakeDir(_filePath!);
        }
        Error = null;
        State = DownState.Wait;
        _tool.Init(this);
        _tool.Send(callback);
    }

    /// <summary>Runs <see cref="Send(Action{CDownloader})"/> and waits in steps of 0.3 s until it has ended.</summary>
    public IEnumerator Send()
    {
        if (State == DownState.Wait)
        {
            yield break;
        }
        bool ended = false;
        Send(_ => ended = true);
        while (!ended)
        {
            yield return new WaitSeconds(0.3f);
        }
    }

    public void SetRequestStream(byte[]? bytes) => RequestBytes = bytes;

    public string? DownString() => DownBytes is null ? null : Encoding.UTF8.GetString(DownBytes);

    /// <summary>Ends this downloader's use: drops its buffers, closes its transport and its temporary file.</summary>
    public void Clear()
    {
        DownBytes = null;
        RequestBytes = null;
        _tool?.Close();
        _tool = null;
        CloseStream();
        _runTools.Remove(this);
    }

    /// <summary>Opens (or creates) the temporary file, positioned at its end, when none is open.</summary>
    public void CreateStream()
    {
        if (_breakStream is not null || !_fileMode)
        {
            return;
        }
        // Unbuffered: each received block is on disk at once, so what a crash leaves behind can be resumed.
        _breakStream = new FileStream(_GetTempPathName(), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        _breakStream.Seek(0, SeekOrigin.End);
        DowningLength = _breakStream.Length;
    }

    public long GetBreakStreamCount() => _breakStream?.Position ?? 0;

    /// <summary>Appends to the open temporary file.</summary>
    public void WriteStream(byte[] bytes, int offset, int count)
    {
        if (_breakStream is null)
        {
            return;
        }
        _breakStream.Write(bytes, offset, count);
        DowningLength = _breakStream.Length;
    }

    /// <summary>Ends a transfer without error: the temporary file replaces the target.</summary>
    public void HandleStream()
    {
        if (_breakStream is null)
        {
            State = DownState.Fail;
            return;
        }
        string temp = _breakStream.Name;
        CloseStream();
        File.Move(temp, _filePath!, overwrite: true);
        State = DownState.Success;
    }

    public void SetError(string? error)
    {
        Error = error;
        State = DownState.Fail;
    }

    public void ExceptionCode(int code)
    {
    }

    public void ClearDownTool()
    {
    }

    public string _GetTempPathName() =>
        string.IsNullOrEmpty(Md5Tag) ? _filePath + ".temp" : _filePath + "_" + Md5Tag + ".temp";

    /// <summary>Cuts the open temporary file back to the length; what a failed or refused answer wrote is dropped.</summary>
    internal void CutStream(long length)
    {
        if (_breakStream is null)
        {
            return;
        }
        _breakStream.SetLength(Math.Min(length, _breakStream.Length));
        _breakStream.Seek(0, SeekOrigin.End);
        DowningLength = _breakStream.Length;
    }

    /// <summary>
    /// Why the open temporary file is not the whole remote file of <paramref name="remoteLength"/>
    /// bytes, or null when it is: the lengths must match, and so must the MD5 when the tag is one.
    /// </summary>
    internal string? WholeFileMismatch(long remoteLength)
    {
        long have = _breakStream?.Length ?? 0;
        if (_breakStream is null || have != remoteLength)
        {
            return $"the resume file holds {have} bytes, the remote file {remoteLength}";
        }
        if (Md5Tag.Length != 32 || !Md5Tag.All(char.IsAsciiHexDigit))
        {
            return null;
        }
        _breakStream.Seek(0, SeekOrigin.Begin);
        string md5 = Convert.ToHexStringLower(MD5.HashData(_breakStream));
        _breakStream.Seek(0, SeekOrigin.End);
        return md5.Equals(Md5Tag, StringComparison.OrdinalIgnoreCase) ? null : $"the resume file's MD5 is {md5}, not {Md5Tag}";
    }

    private void CloseStream()
    {
        _breakStream?.Dispose();
        _breakStream = null;
    }

    private static Tools ToolsOf(World world) => world.RunState.Get<Tools>();

    /// <summary>The live downloaders of one run.</summary>
    private sealed class Tools : List<CDownloader>;
}
