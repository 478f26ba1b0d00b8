/*
 * Carries one received request as plain data, decoding the body as UTF-8 afresh on each read of
 * its text.
 */
namespace Velmora.Peers;

/// <summary>One request the loopback HTTP server received.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    DateTime ReceivedAt)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Null when absent; whether letter case matters depends on the dictionary's comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
