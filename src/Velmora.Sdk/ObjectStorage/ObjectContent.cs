namespace Velmora.Sdk.ObjectStorage;

/// <summary>A stored object being read: its body as a stream and its length; disposing it ends the transfer.</summary>
public sealed class ObjectContent(Stream content, long contentLength, IDisposable response) : IDisposable
{
    public Stream Content { get; } = content;

    public long ContentLength { get; } = contentLength;

    public void Dispose()
    {
        Content.Dispose();
        response.Dispose();
    }
}
