using System.Collections;
using System.Text;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// The REST client: a component singleton kept across scene loads that owns the public headers,
/// the API root and the live requests. Each request is served by a frame routine on this component;
/// every frame the client counts down the retry waits, restarts at most one request that is due,
/// and raises <see cref="LuaEventID.HttpRequestsEnd"/> in the first frame step that finds no live
/// request after one that saw some. Main thread only.
/// </summary>
public sealed partial class HttpClient : MonoSingleton<HttpClient>
{
    [ThreadStatic]
    private static StringBuilder? _formatUrlStr;

    private readonly Dictionary<IHttpRequest, Routine> _httpRequests = [];
    private readonly Dictionary<string, string> _publicHeaders = [];
    private List<LuaFunctionRef>? _luaFunctions;
    private string _httpDomain = "";
    private bool _isNeedSeedMsg;

    /// <summary>The live requests: waiting for an answer or for a retry.</summary>
    public int LiveRequestCount => _httpRequests.Count;

    /// <summary>GET of the API root followed by the path.</summary>
    public IHttpRequest Get(string path, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        string url = JoinRoot(path, out string? refusal);
        return Send(new WebHttpRequest(url, _publicHeaders, onSuccess, onError), refusal);
    }

    /// <summary>GET of an absolute URL; the public headers go along only when it lies under the API root.</summary>
    public IHttpRequest GetHttp(string url, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Send(new WebHttpRequest(url, _publicHeaders, onSuccess, onError), null);

    /// <summary>Form POST of the fields (a copy is taken now) to the API root followed by the path.</summary>
    public IHttpRequest Post(string path, Dictionary<string, string> form, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        string url = JoinRoot(path, out string? refusal);
        return Send(new WebHttpRequest(url, form, _publicHeaders, onSuccess, onError), refusal);
    }

    /// <summary>Raw POST of the body with that content type to the API root followed by the path.</summary>
    [LuaHidden]
    public IHttpRequest Post(string path, byte[] body, string contentType, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        string url = JoinRoot(path, out string? refusal);
        return Send(new WebHttpRequest(url, body, contentType, _publicHeaders, onSuccess, onError), refusal);
    }

    [LuaHidden]
    public IHttpRequest PostJson(string path, string json, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Post(path, Encoding.UTF8.GetBytes(json), "application/json", onSuccess, onError);

    /// <summary>Raw POST to an absolute URL.</summary>
    [LuaHidden]
    public IHttpRequest PostData(string url, byte[] body, string contentType, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Send(new WebHttpRequest(url, body, contentType, _publicHeaders, onSuccess, onError), null);

    [LuaHidden]
    public IHttpRequest PostJsonAnalyticesData(string url, string json, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        PostData(url, Encoding.UTF8.GetBytes(json), "application/json", onSuccess, onError);

    /// <summary>Aborts the request, stops its routine and forgets it; no callback is made.</summary>
    [LuaHidden]
    public void Stop(IHttpRequest request)
    {
        if (request is WebHttpRequest { WebRequest: { IsDone: false } webRequest })
        {
            webRequest.Abort();
        }
        if (_httpRequests.Remove(request, out var routine))
        {
            StopRoutine(routine);
        }
    }

    /// <summary>The uri followed by "?key=value&amp;key=value" in the map's order, each key and value escaped.</summary>
    [LuaHidden]
    public static string ConstructUriWithParameters(string uri, IDictionary<string, string>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            return uri;
        }
        var text = (_formatUrlStr ??= new StringBuilder(256)).Clear().Append(uri);
        bool first = true;
        foreach (var (key, value) in parameters)
        {
            text.Append(first ? '?' : '&').Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
            first = false;
        }
        return text.ToString();
    }

    /// <summary>Whether the url has the API root's scheme, host and port.</summary>
    internal static bool IsUnderApiRoot(string url) =>
        System.Uri.TryCreate(GetHttpDomain(), UriKind.Absolute, out var root)
        && System.Uri.TryCreate(url, UriKind.Absolute, out var target)
        && UriOrigin.Same(root, target);

    /// <summary>Why the url cannot be sent at all, or null.</summary>
    internal static string? CheckUrl(string url)
    {
        if (!System.Uri.TryCreate(url, UriKind.Absolute, out var target) || target.Scheme is not ("http" or "https" or "file"))
        {
            return $"'{url}' is not an absolute http, https or file URL.";
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (_httpRequests.Count == 0 && _isNeedSeedMsg)
        {
            RaiseRequestsEnd();
        }
        WebHttpRequest? due = null;
        foreach (var request in _httpRequests.Keys)
        {
            request.OnUpdate();
            _isNeedSeedMsg = true;
            if (request.IsNeedRetry() && request is WebHttpRequest web)
            {
                due = web;
            }
        }
        if (due is not null)
        {
            due.CreateRetryRequest();
            RetrySend(due);
        }
    }

    private void RaiseRequestsEnd()
    {
        // Only the script functions are called; tables registered for the event are not.
        _luaFunctions = EventManager.Of(SceneObject.World).GetEventHandler(LuaEventID.HttpRequestsEnd, out var functions) && functions is not null
            ? [.. functions]
            : null;
        _isNeedSeedMsg = false;
        if (_luaFunctions is null)
        {
            return;
        }
        foreach (var function in _luaFunctions)
        {
            try
            {
                function.Call();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // The root and the path are joined with nothing between; a path that moves the request to another
    // scheme, host or port (an "@" or a second authority in it, say) is refused.
    private string JoinRoot(string? path, out string? refusal)
    {
        string root = _httpDomain;
        string url = StringUtils.Format("{0}{1}", root, path ?? "");
        if (root.Length == 0)
        {
            refusal = $"The API root is not set ({RunSettings.ApiRootVariable} is empty), so no REST request can be sent.";
        }
        else if (!IsUnderApiRoot(url))
        {
            refusal = $"The path '{path}' leads away from the API root's host; the request is not sent.";
        }
        else
        {
            refusal = null;
        }
        return url;
    }

    /// <summary>Starts the request's send routine on this component and keeps it as live.</summary>
    internal IHttpRequest Send(WebHttpRequest request, string? refusal = null)
    {
        if (refusal is not null)
        {
            request.Refuse(refusal);
        }
        _httpRequests[request] = StartRoutine(SendRoutine(request));
        return request;
    }

    private void RetrySend(WebHttpRequest request)
    {
        if (_httpRequests.TryGetValue(request, out var running))
        {
            StopRoutine(running);
        }
        _httpRequests[request] = StartRoutine(SendRoutine(request));
    }

    private IEnumerator SendRoutine(WebHttpRequest request)
    {
        var webRequest = request.WebRequest;
        WebHttpResponse response;
        if (webRequest is null)
        {
            // Reported in the next frame, like any answer, not inside the caller's call.
            yield return null;
            response = new WebHttpResponse { Url = request.Uri, IsNetworkError = true, Error = request.RefusedReason };
            EngineLog.Error($"HttpClient: {request.RefusedReason}");
        }
        else
        {
            var wait = webRequest.Send(SceneObject.World);
            while (wait.KeepWaiting)
            {
                request.ReportProgress();
                yield return null;
            }
            request.ReportProgress();
            response = ToResponse(webRequest);
            if (response.IsNetworkError || response.IsHttpError)
            {
                if (request.CanRetryRequest(response))
                {
                    webRequest.Dispose();
                    yield break;
                }
            }
        }

        if (response.IsNetworkError || response.IsHttpError)
        {
            Invoke(request.OnErrorHandler, response);
        }
        else
        {
            Invoke(request.OnSuccessHandler, response);
        }
        _httpRequests.Remove(request);
        request.Dispose();
    }

    private static WebHttpResponse ToResponse(WebRequest webRequest)
    {
        var handler = webRequest.DownloadHandler;
        bool httpError = webRequest.Result == WebRequestResult.ProtocolError;
        bool networkError = webRequest.Result == WebRequestResult.ConnectionError;
        return new WebHttpResponse
        {
            Url = webRequest.Url,
            Bytes = handler?.Data,
            Text = handler?.Text,
            IsHttpError = httpError,
            IsNetworkError = networkError,
            // A body the handler could not process still counts as a success.
            IsSuccessful = !httpError && !networkError,
            Error = webRequest.Error,
            StatusCode = webRequest.ResponseCode,
            ResponseHeaders = webRequest.GetResponseHeaders(),
            Texture = (handler as DownloadTextureHandler)?.Texture,
        };
    }

    private static void Invoke(Action<WebHttpResponse>? handler, WebHttpResponse response)
    {
        try
        {
            handler?.Invoke(response);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
