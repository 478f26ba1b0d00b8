
namespace Velmora.Engine;

/// <summary>Decodes a PNG or JPEG body into a texture; a body that is no picture ends in a data-processing error.</summary>
public sealed class DownloadTextureHandler : DownloadHandler
{
    private readonly DownloadBufferHandler _buffer = new();

    public override byte[]? Data => _buffer.Data;

    /// <summary>The decoded picture once the request is done, or null.</summary>
    public Texture? Texture { get; private set; }

    internal override bool KeepsBody => true;

    internal override void Begin(long contentLength) => _buffer.Begin(contentLength);

    internal override void Drop() => _buffer.Drop();

    internal override ValueTask ReceiveAsync(ReadOnlyMemory<byte> block, CancellationToken cancel) => _buffer.ReceiveAsync(block, cancel);

    internal override string? Complete()
    {
        _buffer.Complete();
        try
        {
            Texture = TextureDecoder.Decode("download", _buffer.Data!);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return $"The body is not a picture that can be decoded: {e.Message}";
        }
    }
}
