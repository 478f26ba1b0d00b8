using Velmora.Engine;

namespace Velmora;

/// <summary>What a REST request's callbacks receive: the outcome of its last attempt.</summary>
public class WebHttpResponse
{
    public string? Url { get; set; }

    /// <summary>True when the attempt ended with neither a connection error nor an error status.</summary>
    public bool IsSuccessful { get; set; }

    public bool IsHttpError { get; set; }

    public bool IsNetworkError { get; set; }

    public long StatusCode { get; set; }

    public byte[]? Bytes { get; set; }

    public string? Text { get; set; }

    public string? Error { get; set; }

    /// <summary>Set only for a request with a texture download handler.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Set only for a request with an audio-clip download handler; none of the REST requests has one.</summary>
    public object? AudioClip { get; set; }

    public Dictionary<string, string>? ResponseHeaders { get; set; }
}
