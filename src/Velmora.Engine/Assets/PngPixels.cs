/*
 * Walks the chunks of a PNG held in memory, gathers the compressed pixel data into one stream,
 * inflates it, then restores and widens it row by row to RGBA. The header chunk supplies the size
 * and colour type that fix the buffer sizes. Rows must be handled from the top down, because a
 * filtered row may be stored as differences from the row above. Buffers are local to each call, so
 * calls share no state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Engine;

/// <summary>Reads the pixels of a PNG file: 8-bit grey, grey with alpha, RGB or RGBA, not interlaced.</summary>
internal static class PngPixels
{
    /// <summary>Rows of RGBA bytes from the top row down; throws <see cref="InvalidDataException"/> for other PNG kinds.</summary>
    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        int at = 8;
        using var data = new MemoryStream();
        int colorType = -1;
        width = height = 0;
        while (at + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                if (body[8] != 8 || body[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                {
                    throw new InvalidDataException("Only 8-bit, non-interlaced grey, RGB and RGBA pictures can be read.");
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT bodies are pieces of a single zlib stream, so they are joined before
                // inflating.
                data.Write(body);
            }
            // 12 covers the length, type and CRC fields, 4 bytes each, around the body.
            at += 12 + length;
        }
        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB row 2 pixels wide takes 6 + 1 bytes.
        var raw = new byte[height * (stride + 1)];
        data.Position = 0;
        using (var inflate = new ZLibStream(data, CompressionMode.Decompress))
        {
            inflate.ReadExactly(raw);
        }
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0;
                int b = previous[x];
                int c = x >= channels ? previous[x - channels] : 0;
                // Restored in place from left to right, since a must already be a restored byte.
                // The cast keeps the sum modulo 256: 250 + 10 gives 4.
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int i = x * channels;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = channels switch
                {
                    1 => (line[i], line[i], line[i], (byte)255),
                    2 => (line[i], line[i], line[i], line[i + 1]),
                    3 => (line[i], line[i + 1], line[i + 2], (byte)255),
                    _ => (line[i], line[i + 1], line[i + 2], line[i + 3]),
                };
            }
            (previous, line) = (line, previous);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
