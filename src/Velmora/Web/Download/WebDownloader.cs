using System.Collections;
using System.Net.Http.Headers;
using Velmora;
using Velmora.Engine;

/// <summary>
/// The transport of a <see cref="CDownloader"/>: an engine web request driven by a frame routine on
/// the root object, its body streamed into the downloader's temporary file as it arrives. Only a 200
/// or 206 answer is written; a 200 to a ranged request starts the file from zero, and an attempt
/// that fails other than by a broken connection cuts the file back to what it held before, so an
/// error page never joins the partial file while the bytes of a cut transfer are kept for resuming.
/// A 416 to a ranged request means the temporary file reaches the end of the remote file: when it
/// is exactly as long (and has the tag's MD5 when the tag is one) it is taken as the whole file,
/// otherwise it cannot be part of the file and is dropped, so the next attempt starts from zero.
/// </summary>
public sealed class WebDownloader : DownTool
{
    private const float PollSeconds = 1f;

    private CDownloader? _downloader;
    private WebRequest? _web;
    private Action<CDownloader>? _callback;
    private StreamingDownloadHandler? _handler;

    /// <summary>The running transfer's web request, or null.</summary>
    public WebRequest? mWeb => _web;

    public void Init(CDownloader downloader) => _downloader = downloader;

    public void Send(Action<CDownloader>? callback)
    {
        _callback = callback;
        var downloader = _downloader!;
        var root = GameMain.Instance;
        if (root is null)
        {
            downloader.SetError("The root object is gone, so no transfer can run.");
            callback?.Invoke(downloader);
            return;
        }
        root.StartRoutine(Transfer(downloader, root.SceneObject.World));
    }

    public void Close()
    {
        _callback = null;
        _handler?.Stop();
        _handler = null;
        _web?.Abort();
    }

    private IEnumerator Transfer(CDownloader downloader, World world)
    {
        var web = new WebRequest(downloader.URL, downloader.Method);
        _web = web;
        downloader.CreateStream();
        var handler = new StreamingDownloadHandler(downloader, web);
        _handler = handler;
        web.DownloadHandler = handler.Handler;
        web.SetRequestHeader("Content-Type", downloader.RequestContentType);
        long start = downloader.GetBreakStreamCount();
        handler.Start = start;
        if (start > 0)
        {
            web.SetRequestHeader("Range", "bytes=" + start + "-");
        }
        if (downloader.TotalLength > 0)
        {
            web.MaxBodyBytes = downloader.TotalLength;
        }
        web.Send(world);
        yield return null;

        if (downloader.TotalLength <= 0)
        {
            string? length = web.GetResponseHeader("Content-Length");
            while (string.IsNullOrEmpty(length) && !web.IsDone)
            {
                yield return null;
                length = web.GetResponseHeader("Content-Length");
            }
            if (downloader.TotalLength <= 0 && long.TryParse(length, out long announced))
            {
                downloader.TotalLength = announced + (handler.StartedOver ? 0 : start);
            }
        }

        while (!web.IsDone && web.Result == WebRequestResult.InProgress)
        {
            yield return new WaitSeconds(PollSeconds);
        }

        if (!handler.Stopped)
        {
            handler.Decide();
            string? error = handler.HoldsWholeFile ? null : handler.Refusal ?? web.Error;
            if (error is null)
            {
                downloader.HandleStream();
            }
            else
            {
                // Bytes of an accepted answer whose connection broke are genuine and stay for the
                // next attempt; anything else that was not the file is dropped.
                if (web.Result != WebRequestResult.ConnectionError || handler.Refusal is not null)
                {
                    downloader.CutStream(handler.KeepLength);
                }
                downloader.ExceptionCode((int)web.ResponseCode);
                downloader.SetError(error);
            }
            _callback?.Invoke(downloader);
        }
        if (_web == web)
        {
            _web = null;
        }
        web.Dispose();
    }

    /// <summary>Writes each received block into the downloader's temporary file, once the answer's status allows it.</summary>
    public sealed class StreamingDownloadHandler
    {
        private readonly WebRequest _web;
        private bool _decided;
        private bool _accepted;
        private bool _dropResumeFile;

        public StreamingDownloadHandler(CDownloader downloader, WebRequest web)
        {
            mDownloader = downloader;
            _web = web;
            Handler = new DownloadStreamHandler(OnBlock);
        }

        public CDownloader mDownloader { get; }

        /// <summary>The engine handler the request streams into.</summary>
        public DownloadStreamHandler Handler { get; }

        /// <summary>Bytes in the temporary file when the attempt started.</summary>
        public long Start { get; set; }

        /// <summary>What the temporary file is cut back to when the attempt fails.</summary>
        public long KeepLength => StartedOver || _dropResumeFile ? 0 : Start;

        /// <summary>A ranged request was answered with the whole file, so the file started from zero.</summary>
        public bool StartedOver { get; private set; }

        /// <summary>The server has no bytes past the temporary file, which is the whole file.</summary>
        public bool HoldsWholeFile { get; private set; }

        /// <summary>Why the answer is not taken as the file, or null.</summary>
        public string? Refusal { get; private set; }

        public bool Stopped { get; private set; }

        public void Stop() => Stopped = true;

        /// <summary>Judges the answer by its status, once: 200 is the whole file, 206 the asked range, anything else is not the file.</summary>
        public void Decide()
        {
            if (_decided || Stopped)
            {
                return;
            }
            _decided = true;
            long status = _web.ResponseCode;
            if (status == 206 && Start > 0)
            {
                // A part other than the one asked for would join the file at the wrong place.
                Refusal = RangeAnswer.Mismatch(_web, Start, mDownloader.TotalLength);
                _accepted = Refusal is null;
                if (Refusal is not null)
                {
                    EngineLog.Warning($"CDownloader: {mDownloader.URL}: {Refusal}");
                }
            }
            else if (status == 200)
            {
                _accepted = true;
                if (Start > 0)
                {
                    StartedOver = true;
                    mDownloader.CutStream(0);
                    if (long.TryParse(_web.GetResponseHeader("Content-Length"), out long length))
                    {
                        mDownloader.TotalLength = length;
                    }
                }
            }
            else if (status == 416 && Start > 0 && RemoteLength() is long remote)
            {
                if (mDownloader.WholeFileMismatch(remote) is { } mismatch)
                {
                    _dropResumeFile = true;
                    Refusal = $"The server has no bytes past {Start}, but {mismatch}; the resume file is dropped.";
                    EngineLog.Warning($"CDownloader: {mDownloader.URL}: {Refusal}");
                }
                else
                {
                    HoldsWholeFile = true;
                }
            }
            else if (status != 0)
            {
                Refusal = "HTTP status " + status + " is not the file.";
            }
        }

        // The remote file's length from a 416 answer's "Content-Range: bytes */length", or null.
        private long? RemoteLength() =>
            ContentRangeHeaderValue.TryParse(_web.GetResponseHeader("Content-Range"), out var range) && range.HasLength ? range.Length : null;

        private void OnBlock(byte[] data, int length)
        {
            Decide();
            if (_accepted && !Stopped)
            {
                mDownloader.WriteStream(data, 0, length);
            }
            else if (Refusal is not null)
            {
                // Nothing more of a refused answer is wanted.
                _web.Abort();
            }
        }
    }
}
