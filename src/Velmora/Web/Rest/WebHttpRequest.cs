using Velmora;
using Velmora.Engine;

/// <summary>
/// One REST request around the engine's web request of its current attempt, with the retry state
/// its client steps: at most <see cref="AppConst.HttpMaxRetryCount"/> attempts,
/// <see cref="AppConst.HttpRetryWaitTime"/> seconds apart. A retry rebuilds the same kind of request
/// (GET, form POST with the fields frozen at creation, or raw POST with its body and content type)
/// and carries the header table's values of that moment.
/// </summary>
public class WebHttpRequest : IHttpRequest
{
    private WebRequest? _webRequest;
    private Action<float>? _onUploadProgressHandler;
    private Action<float>? _onDownloadProgressHandler;
    private Action<WebHttpResponse>? _onSuccessHandler;
    private Action<WebHttpResponse>? _onErrorHandler;
    private float _downloadProgress;
    private float _uploadProgress;
    private int _retryCount = AppConst.HttpMaxRetryCount;
    private float _currentRetryTime;
    private readonly string _uri;
    private Dictionary<string, string>? _headers;
    private readonly Dictionary<string, string>? _fileds;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private HttpRequestState _requestState = HttpRequestState.None;

    /// <summary>A GET of the url.</summary>
    public WebHttpRequest(string url, Dictionary<string, string>? headers, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        _uri = url;
        _webRequest = CreateWebRequest();
        Setup(headers, onSuccess, onError);
    }

    /// <summary>A form POST of a copy of the fields to the url.</summary>
    public WebHttpRequest(string url, Dictionary<string, string> form, Dictionary<string, string>? headers, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        _uri = url;
        _fileds = new Dictionary<string, string>(form);
        _webRequest = CreateWebRequest();
        Setup(headers, onSuccess, onError);
    }

    /// <summary>A POST of the raw bytes with that content type to the url.</summary>
    public WebHttpRequest(string url, byte[] bytes, string contentType, Dictionary<string, string>? headers, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        _uri = url;
        _body = bytes;
        _contentType = contentType;
        _webRequest = CreateWebRequest();
        Setup(headers, onSuccess, onError);
    }

    /// <summary>The engine web request of the current attempt; null when the url was refused or after disposal.</summary>
    public WebRequest? WebRequest => _webRequest;

    public Action<WebHttpResponse>? OnSuccessHandler => _onSuccessHandler;

    public Action<WebHttpResponse>? OnErrorHandler => _onErrorHandler;

    public string Uri => _uri;

    public HttpRequestState RequestState => _requestState;

    /// <summary>Attempts left.</summary>
    public int RetryCount => _retryCount;

    /// <summary>Why the url is not sent at all (not an absolute http, https or file URL, or not under the API root), or null.</summary>
    public string? RefusedReason { get; private set; }

    public IHttpRequest OnUploadProgress(Action<float> handler)
    {
        _onUploadProgressHandler -= handler;
        _onUploadProgressHandler += handler;
        return this;
    }

    public IHttpRequest OnDownloadProgress(Action<float> handler)
    {
        _onDownloadProgressHandler -= handler;
        _onDownloadProgressHandler += handler;
        return this;
    }

    public IHttpRequest OnSuccess(Action<WebHttpResponse> handler)
    {
        _onSuccessHandler -= handler;
        _onSuccessHandler += handler;
        return this;
    }

    public IHttpRequest OnError(Action<WebHttpResponse> handler)
    {
        _onErrorHandler -= handler;
        _onErrorHandler += handler;
        return this;
    }

    public IHttpRequest SetTimeout(int seconds)
    {
        if (_webRequest is not null)
        {
            _webRequest.Timeout = seconds;
        }
        return this;
    }

    public IHttpRequest SetRedirectLimit(int limit)
    {
        if (_webRequest is not null)
        {
            _webRequest.RedirectLimit = limit;
        }
        return this;
    }

    public bool IsNeedRetry() => _requestState == HttpRequestState.Retrying;

    /// <summary>Drops the four listeners and disposes and forgets the web request.</summary>
    public void Dispose()
    {
        _onUploadProgressHandler = null;
        _onDownloadProgressHandler = null;
        _onSuccessHandler = null;
        _onErrorHandler = null;
        _webRequest?.Dispose();
        _webRequest = null;
    }

    /// <summary>Builds the next attempt's web request with the header values of this moment.</summary>
    public void CreateRetryRequest()
    {
        _webRequest?.Dispose();
        _webRequest = CreateWebRequest();
        ApplyHeaders(null);
        _requestState = HttpRequestState.None;
    }

    /// <summary>Counts down the wait before a retry by the frame's delta time.</summary>
    public void OnUpdate()
    {
        if (_requestState == HttpRequestState.WaitRetry && _currentRetryTime > 0)
        {
            _currentRetryTime -= Time.DeltaTime;
            if (_currentRetryTime <= 0)
            {
                _requestState = HttpRequestState.Retrying;
            }
        }
    }

    /// <summary>Uses up one attempt after a failure: true when another is due after the wait.</summary>
    public bool CanRetryRequest(WebHttpResponse response)
    {
        _retryCount--;
        if (_retryCount < 1)
        {
            _requestState = HttpRequestState.Failed;
            return false;
        }
        _requestState = HttpRequestState.WaitRetry;
        _currentRetryTime = AppConst.HttpRetryWaitTime;
        return true;
    }

    /// <summary>Keeps the request from being sent: its send reports the reason through the error callback.</summary>
    internal void Refuse(string reason)
    {
        _webRequest?.Dispose();
        _webRequest = null;
        RefusedReason = reason;
    }

    /// <summary>Reports the highest progress seen so far to the progress listeners.</summary>
    internal void ReportProgress()
    {
        if (_webRequest is null)
        {
            return;
        }
        if (_webRequest.UploadProgress > _uploadProgress)
        {
            _uploadProgress = _webRequest.UploadProgress;
            _onUploadProgressHandler?.Invoke(_uploadProgress);
        }
        if (_webRequest.DownloadProgress > _downloadProgress)
        {
            _downloadProgress = _webRequest.DownloadProgress;
            _onDownloadProgressHandler?.Invoke(_downloadProgress);
        }
    }

    private void Setup(Dictionary<string, string>? headers, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError)
    {
        ApplyHeaders(headers);
        if (onSuccess is not null)
        {
            OnSuccess(onSuccess);
        }
        if (onError is not null)
        {
            OnError(onError);
        }
    }

    // The header table goes only to the API root's scheme, host and port: a token must not reach another host.
    private void ApplyHeaders(Dictionary<string, string>? headers)
    {
        if (headers is not null)
        {
            _headers = headers;
        }
        if (_headers is null || _webRequest is null || !Velmora.HttpClient.IsUnderApiRoot(_uri))
        {
            return;
        }
        foreach (var (name, value) in _headers)
        {
            _webRequest.SetRequestHeader(name, value);
        }
    }

    private WebRequest? CreateWebRequest()
    {
        RefusedReason = Velmora.HttpClient.CheckUrl(_uri);
        if (RefusedReason is not null)
        {
            return null;
        }
        if (_fileds is not null)
        {
            return WebRequest.PostForm(_uri, _fileds);
        }
        if (_body is not null)
        {
            return WebRequest.Post(_uri, _body, _contentType);
        }
        return WebRequest.Get(_uri);
    }
}
