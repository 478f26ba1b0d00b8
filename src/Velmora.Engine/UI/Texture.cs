using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// Image data for the UI and materials, held on the engine side: either raw RGBA pixels or the bytes
/// of a PNG file. The renderer uploads it on first use; <see cref="Version"/> tells it to upload again.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? pixels, byte[]? png, TextureFormat format = TextureFormat.RGBA32)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Png = png;
        Format = format;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows of RGBA bytes from the top row down, or null for a PNG texture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The PNG file's bytes, or null for a pixel texture.</summary>
    public byte[]? Png { get; }

    /// <summary>The pixel layout the texture was made for; its pixels are held as RGBA whatever it is.</summary>
    public TextureFormat Format { get; }

    /// <summary>Raised by <see cref="MarkChanged"/> after the pixels were edited in place.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A single white pixel: what an image without a sprite draws with.</summary>
    public static Texture White { get; } = FromPixels("white", 1, 1, [255, 255, 255, 255]);

    public static Texture FromPixels(string name, int width, int height, byte[] rgba, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        return new Texture(name, width, height, rgba, null, format);
    }

    /// <summary>
    /// The RGBA rows from the top down: the pixels themselves, or a PNG texture's decoded from its
    /// file (a new array each call).
    /// </summary>
    public byte[] ReadPixels()
    {
        if (Pixels is not null)
        {
            return Pixels;
        }
        return TextureDecoder.Read(Png!).Data;
    }

    /// <summary>A PNG texture; its size is read from the file's header, so it is known with no window.</summary>
    public static Texture FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"'{name}' is not a PNG file.");
        }
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return new Texture(name, width, height, null, png);
    }
}
