namespace Velmora.Peers;

/// <summary>What the loopback HTTP server answers to one request.</summary>
public sealed record HttpReply
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public string? ContentType { get; init; } = "text/plain; charset=utf-8";

    /// <summary>Waited before the answer is written.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Waited after the head is sent and before the body, so a client sees the head first.</summary>
    public TimeSpan BodyDelay { get; init; }

    /// <summary>Drops the connection instead of answering.</summary>
    public bool Cut { get; init; }

    /// <summary>Sends the head with the full length, then only this many bytes of the body, then drops the connection.</summary>
    public int? CutAfterBytes { get; init; }

    /// <summary>With <see cref="CutAfterBytes"/>: how long the connection stays silent before it is dropped.</summary>
    public TimeSpan HoldBeforeCut { get; init; }

    /// <summary>Sends the body gzip-compressed with "Content-Encoding: gzip".</summary>
    public bool Gzip { get; init; }

    /// <summary>Announces this Content-Length whatever the body is, then sends the body and drops the connection.</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>After the head, sends <see cref="Body"/> again and again until the client goes.</summary>
    public bool Endless { get; init; }

    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public static HttpReply Text(string text, int status = 200) => new() { Status = status, Body = System.Text.Encoding.UTF8.GetBytes(text) };

    public static HttpReply Bytes(byte[] body, string contentType = "application/octet-stream") => new() { Body = body, ContentType = contentType };

    public static HttpReply Redirect(string location, int status = 302) =>
        new() { Status = status, Headers = new Dictionary<string, string> { ["Location"] = location } };

    public static HttpReply Dropped { get; } = new() { Cut = true };

    /// <summary>
    /// The bytes as a file whose transfer breaks off after <paramref name="sent"/> bytes; the pause
    /// before the cut lets the client read them, as a reset would discard unread data.
    /// </summary>
    public static HttpReply CutPartway(byte[] body, int sent) => Bytes(body) with { CutAfterBytes = sent, HoldBeforeCut = TimeSpan.FromMilliseconds(200) };
}
