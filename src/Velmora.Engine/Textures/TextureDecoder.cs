using StbImageSharp;

namespace Velmora.Engine;

/// <summary>Image files read into textures on the CPU, by StbImageSharp (PNG, JPEG and the other kinds it knows).</summary>
public static class TextureDecoder
{
    /// <summary>A pixel texture of the file; throws <see cref="InvalidOperationException"/> for data that is no picture it reads.</summary>
    public static Texture Decode(string name, byte[] file)
    {
        var image = Read(file);
        return Texture.FromPixels(name, image.Width, image.Height, image.Data);
    }

    /// <summary>The picture's RGBA rows from the top down; throws as <see cref="Decode"/> does.</summary>
    public static ImageResult Read(byte[] file)
    {
        using var stream = new EndBoundStream(file);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    // StbImageSharp skips a segment by seeking and sees the end only where the position equals the
    // length, so a segment said to run past the end (a cut JPEG) would have it read zeros forever.
    // Seeks here stop at the end.
    private sealed class EndBoundStream(byte[] file) : MemoryStream(file, writable: false)
    {
        public override long Seek(long offset, SeekOrigin origin)
        {
            long target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                _ => Length + offset,
            };
            Position = Math.Clamp(target, 0, Length);
            return Position;
        }
    }
}
