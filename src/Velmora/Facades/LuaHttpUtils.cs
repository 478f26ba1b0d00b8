using Velmora;
using Velmora.Engine;

/// <summary>
/// The scripts' REST facade. A form POST sends the run's form table, which a script fills field by
/// field after <see cref="PreSend"/>; the table is not emptied after a send.
/// </summary>
public static class LuaHttpUtils
{
    private static Form SendData => World.Running.RunState.Get<Form>();

    public static void PreSend() => SendData.Clear();

    public static void AddData(string key, string value) => SendData[key] = value;

    public static void PostData(string path, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Velmora.HttpClient.Instance?.Post(path, SendData, onSuccess, onError);

    public static void GetData(string path, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Velmora.HttpClient.Instance?.Get(path, onSuccess, onError);

    public static void GetHttp(string url, Action<WebHttpResponse>? onSuccess, Action<WebHttpResponse>? onError) =>
        Velmora.HttpClient.Instance?.GetHttp(url, onSuccess, onError);

    public static void SetPublicHeader(string key, string value) => Velmora.HttpClient.SetPublicHeader(key, value);

    public static string GetHttpDomain() => Velmora.HttpClient.GetHttpDomain();

    /// <summary>The form table of one run.</summary>
    private sealed class Form : Dictionary<string, string>;
}
