namespace Velmora.Engine;

/// <summary>The body a web request sends: raw bytes with their content type.</summary>
public sealed class UploadHandler(byte[] data, string? contentType = null)
{
    public byte[] Data { get; } = data;

    /// <summary>Sent as the request's Content-Type; none is sent when null or empty.</summary>
    public string? ContentType { get; set; } = contentType;
}
