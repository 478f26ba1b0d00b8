using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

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

    private static readonly HttpRequestOptionsKey<TimeSpan> _connectLimit = new("Velmora.ConnectTimeout");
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

    /// <summary>Seconds the whole transfer may take; 0 (the default) leaves only the run's connect, first-byte and stall limits.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// The largest body (after decompression) this request accepts, or null: then a handler that keeps
    /// the body in memory gets the run's <see cref="WebLimits.MemoryBody"/> and a streaming one none.
    /// </summary>
    public long? MaxBodyBytes { get; set; }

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

    /// <summary>Where the transfer and its handler rent their buffers.</summary>
    internal ArrayPool<byte> BufferPool { get; init; } = ArrayPool<byte>.Shared;

    /// <summary>Aborted, disposed or done: nothing more reaches the request or its handler's callback.</summary>
    internal bool Stopped => _stopped;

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
    /// Starts the transfer under the world's <see cref="RunSettings.Web"/> limits; results are handed
    /// over through its <see cref="World.MainThread"/>. Main thread of a running world; a request is
    /// sent once.
    /// </summary>
    public WaitForWebRequest Send(World world)
    {
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }
        _sent = true;
        var queue = world.MainThread;
        var limits = world.Settings.Web;
        long bodyLimit = MaxBodyBytes ?? (DownloadHandler is { KeepsBody: true } ? limits.MemoryBody : long.MaxValue);
        DownloadHandler?.Attach(this, queue);
        _cancel = new CancellationTokenSource();
        if (Timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        var job = new Transfer(this, queue, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase), limits, bodyLimit, _cancel.Token);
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
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    // The client is shared, so each request carries its own connect limit in its options.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (!context.InitialRequestMessage.Options.TryGetValue(_connectLimit, out var limit))
        {
            limit = WebLimits.Default.Connect;
        }
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"Connect timeout: no connection within {limit.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The worker side of one send: reads only what it was given and posts every result.</summary>
    private sealed class Transfer(WebRequest request, MainThreadQueue queue, Dictionary<string, string> headers, WebLimits limits, long bodyLimit, CancellationToken cancel)
    {
        private readonly DownloadHandler? _handler = request.DownloadHandler;
        private readonly UploadHandler? _upload = request.UploadHandler;
        private readonly int _redirectLimit = request.RedirectLimit;

        // Cancelled by the caller's token or by the time-out of the phase running now.
        private readonly CancellationTokenSource _watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        private string _watchError = "";

        public async Task RunAsync()
        {
            using var watch = _watch;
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
                // An abort has already ended the request on the main thread; otherwise a time-out ran out.
                string error = cancel.IsCancellationRequested ? "Request timeout" : _watchError;
                Fail(error);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                Fail(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
            }
        }

        private void Fail(string error)
        {
            _handler?.Drop();
            Post(() => request.Finish(WebRequestResult.ConnectionError, error));
        }

        private void Watch(TimeSpan limit, string error)
        {
            _watchError = error;
            _watch.CancelAfter(limit);
        }

        private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

        private void CheckLength(long length)
        {
            if (length > bodyLimit)
            {
                throw new HttpRequestException($"The answer is larger than the limit of {bodyLimit} bytes");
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

                message.Options.Set(_connectLimit, limits.Connect);
                Watch(limits.FirstByte, $"No answer within {Seconds(limits.FirstByte)} s");
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _watch.Token);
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
                    CheckLength(length);
                    _handler.Begin(length);
                    await using var body = await response.Content.ReadAsStreamAsync(_watch.Token);
                    await CopyAsync(body, length, limits.Stall);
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
            // Unbuffered: the transfer reads in blocks of its own.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, useAsync: true);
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
                CheckLength(length);
                _handler.Begin(length);
                await CopyAsync(file, length, System.Threading.Timeout.InfiniteTimeSpan);
                processing = _handler.Complete();
            }
            request._downloadProgress = 1f;
            Post(() => request.Finish(processing is null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, processing));
        }

        private async Task CopyAsync(Stream body, long length, TimeSpan stall)
        {
            byte[] block = request.BufferPool.Rent(BlockSize);
            try
            {
                long received = 0;
                string stallError = $"The transfer stalled: no data for {Seconds(stall)} s";
                while (true)
                {
                    Watch(stall, stallError);
                    int read = await body.ReadAsync(block.AsMemory(0, BlockSize), _watch.Token);
                    if (read == 0)
                    {
                        break;
                    }
                    // Waiting for the handler (a slow main thread) is no silence of the peer.
                    _watch.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
                    // Counted after decompression, so a small packed body cannot unfold past the limit.
                    CheckLength(received + read);
                    await _handler!.ReceiveAsync(block.AsMemory(0, read), _watch.Token);
                    received += read;
                    Interlocked.Exchange(ref request._downloadedBytes, received);
                    if (length > 0)
                    {
                        request._downloadProgress = (float)Math.Min(1.0, (double)received / length);
                    }
                }
            }
            finally
            {
                request.BufferPool.Return(block);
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
