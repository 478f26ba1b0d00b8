/*
 * Keeps one GPU texture per engine texture, keyed by the object and stamped with the version it
 * was uploaded from, so repeated draws reuse it. Lookups and disposal both make graphics calls, so
 * they need the window's GL context.
 */
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>GPU copies of the engine's textures, uploaded on first use and again when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _uploaded = [];

    public Texture2D Get(Texture texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }
        // A failed lookup leaves the entry at its default with id 0, so only an outdated copy is
        // unloaded here.
        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        var gpu = Upload(texture);
        _uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        Raylib_cs.Image image;
        if (texture.Png is { } png)
        {
            image = Raylib.LoadImageFromMemory(".png", png);
        }
        else
        {
            var pixels = texture.Pixels!;
            image = Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            fixed (byte* source = pixels)
            {
                // Four bytes a pixel: a 2×2 texture fills 16 bytes, and the length copied comes
                // from the array.
                Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
            }
        }
        var gpu = Raylib.LoadTextureFromImage(image);
        // The upload has its own copy on the GPU, so the CPU image can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploaded.Values)
        {
            Raylib.UnloadTexture(gpu);
        }
        _uploaded.Clear();
    }
}
