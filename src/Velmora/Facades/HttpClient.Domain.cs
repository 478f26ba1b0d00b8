/*
 * Static access to the running client's API root and public headers; with no client, the setters
 * do nothing and the getters return empty values.
 */
using Velmora.Engine;

namespace Velmora;

public sealed partial class HttpClient
{
    /// <summary>The public headers of the running world's client (empty after quit).</summary>
    internal static Dictionary<string, string> PublicHeaders => Instance?._publicHeaders ?? [];

    public static void SetHttpDomain(string? root)
    {
        // An empty root leaves the previous one in force.
        if (!string.IsNullOrEmpty(root) && Instance is { } client)
        {
            client._httpDomain = root;
        }
    }

    public static string GetHttpDomain() => Instance?._httpDomain ?? "";

    public static void SetPublicHeader(string? key, string? value)
    {
        // An empty value leaves an earlier header as it was.
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value) && Instance is { } client)
        {
            client._publicHeaders[key] = value;
        }
    }
}
