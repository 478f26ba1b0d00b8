using System.Net;
using System.Net.Http.Headers;

namespace Velmora.Engine;

/// <summary>
/// One HTTP (or file://) request, sent from the main thread and polled per frame. The transfer runs
/// on a pool task over one shared client; everything the main thread reads (done flag, result,
/// status, response headers, streamed blocks) is handed over through the world's main-thread queue,
/// so it changes only between frames and no callback runs on a worker.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const int DefaultRedirectLimit = 32;
    private const int BlockSize = 64 * 1024;

    private static readonly HttpClient _client = CreateClient();

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _cancel;
    private volatile bool _stopped;
    private volatile float _uploadProgress;
    private volatile float _downloadProgress;
    private long _downloadedBytes;
    private bool _sent;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    public static WebRequest Get(string url) => new(url, "GET", new DownloadBufferHandler());

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of the fields as an "application/x-www-form-urlencoded" body.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var form = new FormUrlEncodedContent(fields);
        byte[] body = form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return new WebRequest(url, "POST", new DownloadBufferHandler(), new UploadHandler(body, "application/x-www-form-urlencoded"));
    }

    /// <summary>A POST of raw bytes with their content type.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType) =>
        new(url, "POST", new DownloadBufferHandler(), new UploadHandler(body, contentType));

    /// <summary>A GET whose PNG or JPEG body is decoded into a texture.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", new DownloadTextureHandler());

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    /// <summary>Seconds the whole transfer may take; 0 (the default) waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>Redirects followed before the request fails; 0 follows none.</summary>
    public int RedirectLimit { get; set; } = DefaultRedirectLimit;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the final answer, 0 until its head is in.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The URL of the final answer, after redirects.</summary>
    public string FinalUrl { get; private set; } = "";

    public float UploadProgress => _uploadProgress;

    public float DownloadProgress => _downloadProgress;

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requestHeaders[name] = value ?? "";
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>The response headers (a copy), or null until the answer's head is in.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        _responseHeaders is null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>One response header, readable as soon as the head is in (Content-Length before the body, say).</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    /// <summary>
    /// Starts the transfer; results are handed over through <paramref name="mainThread"/> (the world's
    /// <see cref="World.MainThread"/>). Main thread of a running world; a request is sent once.
    /// </summary>
    public WaitForWebRequest Send(MainThreadQueue mainThread)
    {
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }
        _sent = true;
        var queue = mainThread;
        if (DownloadHandler is { } handler)
        {
            handler.PostToMain = action => queue.Post(() =>
            {
                if (!_stopped)
                {
                    action();
                }
            });
        }
        _cancel = new CancellationTokenSource();
        if (Timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        var job = new Transfer(this, queue, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase), _cancel.Token);
        _ = Task.Run(job.RunAsync);
        return new WaitForWebRequest(this);
    }

    /// <summary>Stops a running transfer: the request is done at once with a connection error.</summary>
    public void Abort()
    {
        if (!_sent || IsDone)
        {
            return;
        }
        _cancel?.Cancel();
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        Abort();
        _stopped = true;
        DownloadHandler?.Dispose();
    }

    private void Finish(WebRequestResult result, string? error)
    {
        _stopped = true;
        Result = result;
        Error = error;
        IsDone = true;
        _cancel?.Dispose();
        _cancel = null;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            // Redirects are followed per request, so each request keeps its own limit.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The worker side of one send: reads only what it was given and posts every result.</summary>
    private sealed class Transfer(WebRequest request, MainThreadQueue queue, Dictionary<string, string> headers, CancellationToken cancel)
    {
        private readonly DownloadHandler? _handler = request.DownloadHandler;
        private readonly UploadHandler? _upload = request.UploadHandler;
        private readonly int _redirectLimit = request.RedirectLimit;

        public async Task RunAsync()
        {
            try
            {
                var uri = new Uri(request.Url, UriKind.Absolute);
                if (uri.IsFile)
                {
                    await ReadFileAsync(uri.LocalPath);
                }
                else
                {
                    await FetchAsync(uri);
                }
            }
            catch (OperationCanceledException)
            {
                // An abort has already ended the request on the main thread; otherwise the time-out ran out.
                Post(() => request.Finish(WebRequestResult.ConnectionError, "Request timeout"));
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                string message = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
                Post(() => request.Finish(WebRequestResult.ConnectionError, message));
            }
        }

        private async Task FetchAsync(Uri uri)
        {
            string method = request.Method;
            var upload = _upload;
            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(new HttpMethod(method), uri);
                if (upload is not null)
                {
                    message.Content = new ByteArrayContent(upload.Data);
                    if (!string.IsNullOrEmpty(upload.ContentType))
                    {
                        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(upload.ContentType);
                    }
                }
                foreach (var (name, value) in headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        message.Content?.Headers.Remove(name);
                        message.Content?.Headers.TryAddWithoutValidation(name, value);
                    }
                }

                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
                int status = (int)response.StatusCode;
                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    if (redirects >= _redirectLimit)
                    {
                        throw new HttpRequestException("Redirect limit exceeded");
                    }
                    var next = new Uri(uri, location);
                    if (!UriOrigin.Same(uri, next))
                    {
                        // The caller's headers (tokens among them) were meant for the first host only.
                        headers.Clear();
                    }
                    if (status == 303 || (status is 301 or 302 && method == "POST"))
                    {
                        method = "GET";
                        upload = null;
                    }
                    uri = next;
                    continue;
                }

                request._uploadProgress = 1f;
                var head = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                {
                    head[name] = string.Join(", ", values);
                }
                string finalUrl = uri.ToString();
                Post(() =>
                {
                    request.ResponseCode = status;
                    request.FinalUrl = finalUrl;
                    request._responseHeaders = head;
                });

                long length = response.Content.Headers.ContentLength ?? -1;
                if (method != "HEAD" && _handler is not null)
                {
                    _handler.Begin(length);
                    await using var body = await response.Content.ReadAsStreamAsync(cancel);
                    await CopyAsync(body, length);
                }
                string? processing = method != "HEAD" ? _handler?.Complete() : null;
                request._downloadProgress = 1f;

                if (status >= 400)
                {
                    string error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
                    Post(() => request.Finish(WebRequestResult.ProtocolError, error));
                }
                else if (processing is not null)
                {
                    Post(() => request.Finish(WebRequestResult.DataProcessingError, processing));
                }
                else
                {
                    Post(() => request.Finish(WebRequestResult.Success, null));
                }
                return;
            }
        }

        private async Task ReadFileAsync(string path)
        {
            if (!File.Exists(path))
            {
                Post(() => request.Finish(WebRequestResult.ConnectionError, $"Cannot read the file: {path}"));
                return;
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, BlockSize, useAsync: true);
            long length = file.Length;
            var head = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString() };
            request._uploadProgress = 1f;
            Post(() =>
            {
                request.ResponseCode = 200;
                request.FinalUrl = request.Url;
                request._responseHeaders = head;
            });
            string? processing = null;
            if (_handler is not null)
            {
                _handler.Begin(length);
                await CopyAsync(file, length);
                processing = _handler.Complete();
            }
            request._downloadProgress = 1f;
            Post(() => request.Finish(processing is null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, processing));
        }

        private async Task CopyAsync(Stream body, long length)
        {
            byte[] block = new byte[BlockSize];
            long received = 0;
            int read;
            while ((read = await body.ReadAsync(block, cancel)) > 0)
            {
                _handler!.Receive(block.AsSpan(0, read));
                received += read;
                Interlocked.Exchange(ref request._downloadedBytes, received);
                if (length > 0)
                {
                    request._downloadProgress = (float)Math.Min(1.0, (double)received / length);
                }
            }
        }

        // Results reach the request on the main thread, and not at all once it was aborted or disposed.
        private void Post(Action action) => queue.Post(() =>
        {
            if (!request._stopped)
            {
                action();
            }
        });
    }
}
