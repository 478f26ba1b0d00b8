using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Sdk.Voice.Janus;

/// <summary>
/// A session with a Janus server over its HTTP API, attached to the AudioBridge plugin. Requests
/// are posted to the plugin handle; the plugin's asynchronous answers and notifications arrive by
/// long polling on a thread of the session's own, which also keeps the session alive.
/// </summary>
internal sealed class JanusSession : IDisposable
{
    private const string Plugin = "janus.plugin.audiobridge";

    private readonly HttpClient _http;
    private readonly Uri _root;
    private readonly CancellationTokenSource _stop = new();
    private long _session;
    private long _handle;

    private JanusSession(Uri root)
    {
        _root = new Uri(root.ToString().TrimEnd('/') + "/");
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(40) };
    }

    /// <summary>An AudioBridge notification or asynchronous answer: the plugin's data object.</summary>
    public event Action<JsonElement>? Event;

    /// <summary>The long poll failed for good: the server is gone or dropped the session.</summary>
    public event Action? Lost;

    /// <summary>Creates a session and attaches the AudioBridge plugin; throws <see cref="JanusException"/> when the server refuses.</summary>
    public static async Task<JanusSession> Open(Uri root)
    {
        var session = new JanusSession(root);
        try
        {
            session._session = (await session.Post("", new JsonObject { ["janus"] = "create" })).GetProperty("data").GetProperty("id").GetInt64();
            session._handle = (await session.Post($"{session._session}", new JsonObject { ["janus"] = "attach", ["plugin"] = Plugin }))
                .GetProperty("data").GetProperty("id").GetInt64();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        _ = Task.Run(session.Poll);
        return session;
    }

    /// <summary>Sends a request to the plugin; a synchronous request's answer, or null for an asynchronous one (its answer comes as an <see cref="Event"/>).</summary>
    public async Task<JsonElement?> Request(JsonObject body)
    {
        var reply = await Post($"{_session}/{_handle}", new JsonObject { ["janus"] = "message", ["body"] = body });
        return reply.TryGetProperty("plugindata", out var plugin) ? plugin.GetProperty("data").Clone() : null;
    }

    public void Dispose()
    {
        if (_session != 0 && !_stop.IsCancellationRequested)
        {
            // Ending the session frees the participant at once rather than at the server's time-out.
            try
            {
                Post($"{_session}", new JsonObject { ["janus"] = "destroy" }).Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
        }
        _stop.Cancel();
        _http.Dispose();
    }

    private async Task<JsonElement> Post(string path, JsonObject body)
    {
        body["transaction"] = Guid.NewGuid().ToString("N");
        using var response = await _http.PostAsJsonAsync(new Uri(_root, path), body, _stop.Token);
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>(_stop.Token);
        if (reply.GetProperty("janus").GetString() == "error")
        {
            var error = reply.GetProperty("error");
            throw new JanusException(error.GetProperty("code").GetInt32(), error.GetProperty("reason").GetString() ?? "");
        }
        return reply;
    }

    private async Task Poll()
    {
        int failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var reply = await _http.GetFromJsonAsync<JsonElement>(new Uri(_root, $"{_session}?maxev=10"), _stop.Token);
                failures = 0;
                foreach (var message in reply.ValueKind == JsonValueKind.Array ? reply.EnumerateArray() : Enumerable.Repeat(reply, 1))
                {
                    if (message.TryGetProperty("plugindata", out var plugin))
                    {
                        Event?.Invoke(plugin.GetProperty("data"));
                    }
                    else if (message.GetProperty("janus").GetString() is "error" or "timeout")
                    {
                        Lost?.Invoke();
                        return;
                    }
                }
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException)
            {
                if (++failures == 3)
                {
                    Lost?.Invoke();
                    return;
                }
                await Task.Delay(500);
            }
        }
    }
}
