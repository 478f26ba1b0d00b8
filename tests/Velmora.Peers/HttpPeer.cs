using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Peers;

/// <summary>
/// An HTTP server on 127.0.0.1 and an ephemeral port, on Kestrel. Each path answers from its script
/// of replies, one per request, the last one repeating; files served by <see cref="Serve"/> answer
/// GET and HEAD with Range support (206, or 416 past the end). Every request is recorded with its
/// method, headers and body. Unknown paths answer 404.
/// </summary>
public sealed class HttpPeer : IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Guards the four collections below, which request handlers and the test's own thread use at
    /// the same time.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<HttpReply>> _scripts = [];
    /// <summary>
    /// The reply last taken from each path's queue, repeated once that queue is empty.
    /// </summary>
    private readonly Dictionary<string, HttpReply> _lastReplies = [];
    private readonly Dictionary<string, byte[]> _files = [];
    private readonly List<RecordedRequest> _requests = [];

    public HttpPeer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            // Port 0 lets the system pick a free port, so peers can run side by side.
            options.Listen(IPAddress.Loopback, 0);
            // Lifts Kestrel's body size limit, so large uploads reach the recorder instead of
            // being refused.
            options.Limits.MaxRequestBodySize = null;
            // Stalls are scripted; the server must not cut a slow answer on its own.
            options.Limits.MinResponseDataRate = null;
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only after the start, when the server publishes its bound
        // address.
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string Root => $"http://127.0.0.1:{Port}";

    public string Url(string path) => Root + path;

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                // A copy, so callers can enumerate it while new requests arrive.
                return [.. _requests];
            }
        }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToList();

    /// <summary>Answers the next requests to the path with these replies in turn; the last one repeats.</summary>
    public void Script(string path, params HttpReply[] replies)
    {
        lock (_gate)
        {
            _scripts[path] = new Queue<HttpReply>(replies);
            // Without this, a path given a new script with no replies would go on repeating the
            // old script's last one.
            _lastReplies.Remove(path);
        }
    }

    /// <summary>
    /// Answers the next requests of one method to the path with these replies in turn, the last one
    /// repeating; other methods get the path's other answers. A request the client sends again on a new
    /// connection (a HEAD, say) then cannot shift the replies meant for the other method.
    /// </summary>
    public void Script(string method, string path, params HttpReply[] replies) => Script(method + " " + path, replies);

    /// <summary>Serves the bytes at the path as a file, with Range and HEAD.</summary>
    public void Serve(string path, byte[] content)
    {
        lock (_gate)
        {
            // The array is stored, not copied, so the caller must not change it while it is being
            // served. A scripted reply for the same path takes precedence.
            _files[path] = content;
        }
    }

    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        HttpReply? reply;
        byte[]? file;
        lock (_gate)
        {
            _requests.Add(new RecordedRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", headers, body.ToArray(), DateTime.UtcNow));
            reply = NextReply(request.Method + " " + request.Path.Value) ?? NextReply(request.Path.Value ?? "");
            file = reply is null ? _files.GetValueOrDefault(request.Path.Value ?? "") : null;
        }
        if (file is not null)
        {
            await ServeFileAsync(context, file);
            return;
        }
        await ReplyAsync(context, reply ?? HttpReply.Text("not found", 404));
    }

    /// <summary>
    /// Must be called with _gate held, as it changes the queue and the last reply. With replies A
    /// and B, four requests get A, B, B, B; a path that was never scripted gives null, and the
    /// caller turns to files, then to 404.
    /// </summary>
    private HttpReply? NextReply(string path)
    {
        if (_scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var next))
        {
            _lastReplies[path] = next;
            return next;
        }
        return _lastReplies.GetValueOrDefault(path);
    }

    private static async Task ReplyAsync(HttpContext context, HttpReply reply)
    {
        if (reply.Delay > TimeSpan.Zero)
        {
            await Task.Delay(reply.Delay, context.RequestAborted);
        }
        if (reply.Cut)
        {
            context.Abort();
            return;
        }
        var response = context.Response;
        response.StatusCode = reply.Status;
        if (reply.ContentType is not null)
        {
            response.ContentType = reply.ContentType;
        }
        foreach (var (name, value) in reply.Headers)
        {
            response.Headers[name] = value;
        }
        byte[] payload = reply.Body;
        if (reply.Gzip)
        {
            using var packed = new MemoryStream();
            await using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                await gzip.WriteAsync(payload);
            }
            payload = packed.ToArray();
            response.Headers.ContentEncoding = "gzip";
        }
        response.ContentLength = reply.Endless ? null : payload.Length;
        if (reply.DeclaredLength is long declared)
        {
            response.ContentLength = declared;
            await response.Body.WriteAsync(payload, context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromMilliseconds(200), context.RequestAborted);
            context.Abort();
            return;
        }
        if (reply.Endless)
        {
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await response.Body.WriteAsync(payload, context.RequestAborted);
            }
            return;
        }
        if (reply.BodyDelay > TimeSpan.Zero)
        {
            await response.StartAsync(context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(reply.BodyDelay, context.RequestAborted);
        }
        if (reply.CutAfterBytes is int sent)
        {
            await response.Body.WriteAsync(payload.AsMemory(0, Math.Min(sent, payload.Length)), context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            if (reply.HoldBeforeCut > TimeSpan.Zero)
            {
                await Task.Delay(reply.HoldBeforeCut, context.RequestAborted);
            }
            context.Abort();
            return;
        }
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(payload, context.RequestAborted);
        }
    }

    private static async Task ServeFileAsync(HttpContext context, byte[] file)
    {
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        response.Headers.AcceptRanges = "bytes";
        long start = 0;
        // Both ends are inclusive, so an empty file has end -1 and length 0, and nothing is
        // written.
        long end = file.Length - 1;
        string? range = context.Request.Headers.Range;
        if (!string.IsNullOrEmpty(range))
        {
            if (!TryParseRange(range, file.Length, out start, out end))
            {
                response.StatusCode = 416;
                response.Headers.ContentRange = $"bytes */{file.Length}";
                response.ContentLength = 0;
                return;
            }
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {start}-{end}/{file.Length}";
        }
        long length = end - start + 1;
        response.ContentLength = length;
        if (!HttpMethods.IsHead(context.Request.Method) && length > 0)
        {
            await response.Body.WriteAsync(file.AsMemory((int)start, (int)length), context.RequestAborted);
        }
    }

    // One range "bytes=a-b", "bytes=a-" or "bytes=-n"; false when it lies outside the file.
    private static bool TryParseRange(string header, long size, out long start, out long end)
    {
        start = 0;
        end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }
        // "5-" splits into "5" and "", while "-5" splits into "" and "5"; an empty first part
        // therefore marks a suffix range.
        string[] parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2)
        {
            return false;
        }
        if (parts[0].Length == 0)
        {
            if (!long.TryParse(parts[1], out long suffix) || suffix <= 0)
            {
                return false;
            }
            // "bytes=-200" of 1000 bytes gives 800-999; a suffix longer than the file starts at 0
            // and covers all of it.
            start = Math.Max(0, size - suffix);
            return size > 0;
        }
        // Offsets count from zero, so a start equal to the size is already past the end: 1000
        // fails for 1000 bytes, 999 passes.
        if (!long.TryParse(parts[0], out start) || start >= size)
        {
            return false;
        }
        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], out end) || end < start)
            {
                return false;
            }
            // An end beyond the file is shortened, not refused: "bytes=900-5000" of 1000 bytes
            // becomes 900-999.
            end = Math.Min(end, size - 1);
        }
        return true;
    }
}
