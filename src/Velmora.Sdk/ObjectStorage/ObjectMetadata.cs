namespace Velmora.Sdk.ObjectStorage;

/// <summary>The headers stored with an uploaded object.</summary>
public sealed class ObjectMetadata
{
    /// <summary>Bytes in the body; -1 lets the client take the stream's length.</summary>
    public long ContentLength { get; set; } = -1;

    public string? CacheControl { get; set; }

    public string? ContentType { get; set; }
}
