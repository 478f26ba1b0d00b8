namespace Velmora.Engine;

/// <summary>Packs textures into one square RGBA picture, in a grid of equal cells without padding, each scaled to its cell.</summary>
public static class TextureAtlas
{
    /// <summary>
    /// The atlas and, per source (in order), its rectangle in atlas texture coordinates (0 to 1, from
    /// the bottom left). A missing source leaves its cell white. PNG sources are decoded; one that
    /// cannot be read is logged and left white.
    /// </summary>
    public static (Texture Atlas, Rect[] Rects) Pack(IReadOnlyList<Texture?> sources, int size)
    {
        int grid = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(sources.Count)));
        int cell = size / grid;
        var pixels = new byte[size * size * 4];
        Array.Fill(pixels, (byte)255);
        var rects = new Rect[sources.Count];
        for (int i = 0; i < sources.Count; i++)
        {
            int column = i % grid;
            int row = i / grid;
            // Rows of the picture run top down; rectangles count from the bottom.
            rects[i] = new Rect((float)column / grid, 1 - (float)(row + 1) / grid, 1f / grid, 1f / grid);
            if (sources[i] is { } source && Read(source) is { } rgba)
            {
                for (int y = 0; y < cell; y++)
                {
                    int sy = y * source.Height / cell;
                    for (int x = 0; x < cell; x++)
                    {
                        int sx = x * source.Width / cell;
                        Array.Copy(rgba, (sy * source.Width + sx) * 4, pixels, ((row * cell + y) * size + column * cell + x) * 4, 4);
                    }
                }
            }
        }
        return (Texture.FromPixels("Atlas", size, size, pixels), rects);
    }

    private static byte[]? Read(Texture texture)
    {
        if (texture.Pixels is { } pixels)
        {
            return pixels;
        }
        try
        {
            return PngPixels.Decode(texture.Png!, out _, out _);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            EngineLog.Warning($"Texture '{texture.Name}' cannot be packed: {e.Message}");
            return null;
        }
    }
}
