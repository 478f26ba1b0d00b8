namespace Velmora.Sdk.ObjectStorage;

/// <summary>The storage service refused a request (an answer with an error status), as opposed to a local or transport fault.</summary>
public sealed class ObjectStorageException(string message, int statusCode, string? errorCode, Exception? inner = null)
    : Exception(message, inner)
{
    /// <summary>The HTTP status of the refusal.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>The service's own error code ("NoSuchBucket", say), when it gave one.</summary>
    public string? ErrorCode { get; } = errorCode;
}
