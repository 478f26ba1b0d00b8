namespace Velmora;

/// <summary>One REST request with its retry state; the setters return the request so calls chain.</summary>
public interface IHttpRequest
{
    IHttpRequest OnUploadProgress(Action<float> handler);

    IHttpRequest OnDownloadProgress(Action<float> handler);

    IHttpRequest OnSuccess(Action<WebHttpResponse> handler);

    IHttpRequest OnError(Action<WebHttpResponse> handler);

    IHttpRequest SetTimeout(int seconds);

    IHttpRequest SetRedirectLimit(int limit);

    bool IsNeedRetry();

    void Dispose();

    void CreateRetryRequest();

    void OnUpdate();
}
