namespace Velmora.Engine;

/// <summary>Pixel work on the CPU over RGBA rows stored top down, so it runs with no window.</summary>
public static class TexturePixels
{
    /// <summary>The texture resampled to the given size (bilinear, pixel centres aligned).</summary>
    public static byte[] Scale(Texture source, int width, int height)
    {
        byte[] from = source.ReadPixels();
        var to = new byte[width * height * 4];
        DrawScaled(from, source.Width, source.Height, to, width, height, 0, 0, width, height, blend: false);
        return to;
    }

    /// <summary>
    /// Draws the source pixels scaled into the rectangle (x, y, w, h) of the destination, clipped to
    /// it; with <paramref name="blend"/> the source is laid over what is there by its alpha.
    /// </summary>
    public static void DrawScaled(byte[] source, int sourceWidth, int sourceHeight, byte[] destination, int destinationWidth, int destinationHeight,
        int x, int y, int w, int h, bool blend)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }
        int startX = Math.Max(0, x);
        int startY = Math.Max(0, y);
        int endX = Math.Min(destinationWidth, x + w);
        int endY = Math.Min(destinationHeight, y + h);
        Span<float> sample = stackalloc float[4];
        for (int dy = startY; dy < endY; dy++)
        {
            float v = (dy - y + 0.5f) * sourceHeight / h - 0.5f;
            for (int dx = startX; dx < endX; dx++)
            {
                float u = (dx - x + 0.5f) * sourceWidth / w - 0.5f;
                Bilinear(source, sourceWidth, sourceHeight, u, v, sample);
                int at = (dy * destinationWidth + dx) * 4;
                if (blend)
                {
                    float alpha = sample[3] / 255f;
                    for (int c = 0; c < 3; c++)
                    {
                        destination[at + c] = ToByte(sample[c] * alpha + destination[at + c] * (1 - alpha));
                    }
                    destination[at + 3] = ToByte(sample[3] + destination[at + 3] * (1 - alpha));
                }
                else
                {
                    for (int c = 0; c < 4; c++)
                    {
                        destination[at + c] = ToByte(sample[c]);
                    }
                }
            }
        }
    }

    private static void Bilinear(byte[] pixels, int width, int height, float u, float v, Span<float> result)
    {
        int x0 = Math.Clamp((int)MathF.Floor(u), 0, width - 1);
        int y0 = Math.Clamp((int)MathF.Floor(v), 0, height - 1);
        int x1 = Math.Min(x0 + 1, width - 1);
        int y1 = Math.Min(y0 + 1, height - 1);
        float fx = Math.Clamp(u - x0, 0, 1);
        float fy = Math.Clamp(v - y0, 0, 1);
        for (int c = 0; c < 4; c++)
        {
            float top = pixels[(y0 * width + x0) * 4 + c] * (1 - fx) + pixels[(y0 * width + x1) * 4 + c] * fx;
            float bottom = pixels[(y1 * width + x0) * 4 + c] * (1 - fx) + pixels[(y1 * width + x1) * 4 + c] * fx;
            result[c] = top * (1 - fy) + bottom * fy;
        }
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
