namespace Velmora.Engine;

/// <summary>
/// An image that is drawn into rather than loaded: a pixel texture of its size, cleared to
/// transparent black. Whoever makes one owns it and releases it when done.
/// </summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width}x{height}.");
        }
        Width = width;
        Height = height;
        Texture = Texture.FromPixels($"target {width}x{height}", width, height, new byte[width * height * 4]);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>What has been drawn so far.</summary>
    public Texture Texture { get; }

    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}
