/*
 * Encodes a texture's pixels into a complete image file held in memory. PNG, JPEG and TGA share
 * Write, which fetches the pixels and hands them to the image library; EncodeToExr lays out its
 * file by hand. That layout has a fixed order: header attributes, a closing zero byte, a table of
 * line offsets, then the lines. ReadPixels is taken to give four bytes per pixel in the order R,
 * G, B, A, row after row.
 */
using StbImageWriteSharp;

namespace Velmora.Engine;

/// <summary>Texture pixels written as image files, on the CPU.</summary>
public static class TextureEncoder
{
    /// <summary>The quality the engine encodes JPEG at unless asked otherwise.</summary>
    public const int DefaultJpegQuality = 75;

    public static byte[] EncodeToPng(Texture texture) => Write(texture, (writer, pixels, stream) =>
        writer.WritePng(pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream));

    public static byte[] EncodeToJpg(Texture texture, int quality = DefaultJpegQuality) => Write(texture, (writer, pixels, stream) =>
        writer.WriteJpg(pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream, quality));

    public static byte[] EncodeToTga(Texture texture) => Write(texture, (writer, pixels, stream) =>
        writer.WriteTga(pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream));

    /// <summary>
    /// An OpenEXR file: one part of scan lines, uncompressed, half-float A, B, G, R channels (the
    /// format lists channels by name), values 0..1 from the 8-bit pixels.
    /// </summary>
    public static byte[] EncodeToExr(Texture texture)
    {
        byte[] pixels = texture.ReadPixels();
        int width = texture.Width;
        int height = texture.Height;
        using var stream = new MemoryStream();
        using var file = new BinaryWriter(stream);
        // OpenEXR's magic number, then version 2 with no flag bits set, which means a single part
        // of scan lines. BinaryWriter writes little-endian, as the format requires.
        file.Write(20000630);
        file.Write(2);
        WriteAttribute(file, "channels", "chlist", writer =>
        {
            foreach (string channel in new[] { "A", "B", "G", "R" })
            {
                writer.Write(System.Text.Encoding.ASCII.GetBytes(channel));
                writer.Write((byte)0);
                writer.Write(1); // half
                writer.Write(0); // linear flag and reserved bytes
                writer.Write(1); // x sampling
                writer.Write(1); // y sampling
            }
            // An empty name ends the channel list.
            writer.Write((byte)0);
        });
        // With no compression each line is a chunk of its own, which the offset table below relies
        // on.
        WriteAttribute(file, "compression", "compression", writer => writer.Write((byte)0));
        WriteAttribute(file, "dataWindow", "box2i", writer => WriteBox(writer, width, height));
        WriteAttribute(file, "displayWindow", "box2i", writer => WriteBox(writer, width, height));
        WriteAttribute(file, "lineOrder", "lineOrder", writer => writer.Write((byte)0));
        WriteAttribute(file, "pixelAspectRatio", "float", writer => writer.Write(1f));
        WriteAttribute(file, "screenWindowCenter", "v2f", writer =>
        {
            writer.Write(0f);
            writer.Write(0f);
        });
        WriteAttribute(file, "screenWindowWidth", "float", writer => writer.Write(1f));
        // A zero byte where the next attribute name would start ends the header.
        file.Write((byte)0);

        // Four channels of two bytes each: a width of 2 gives 16 bytes.
        int lineBytes = width * 4 * 2;
        // The lines start after the table of one 8-byte offset per line. Each line takes 8 bytes
        // for its number and size plus its data. For a 2x3 image the table is 24 bytes and the
        // lines lie 24 bytes apart, so a table starting at P holds P+24, P+48 and P+72.
        long firstLine = stream.Position + 8L * height;
        for (int y = 0; y < height; y++)
        {
            file.Write(firstLine + (long)y * (8 + lineBytes));
        }
        // Byte offsets of A, B, G, R within an RGBA pixel; the order must match the channel list
        // in the header.
        int[] channelOrder = [3, 2, 1, 0];
        for (int y = 0; y < height; y++)
        {
            file.Write(y);
            file.Write(lineBytes);
            // Within a line the samples are grouped by channel: the whole row of A, then B, G and
            // R.
            foreach (int channel in channelOrder)
            {
                for (int x = 0; x < width; x++)
                {
                    var half = (Half)(pixels[(y * width + x) * 4 + channel] / 255f);
                    file.Write(BitConverter.HalfToUInt16Bits(half));
                }
            }
        }
        file.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes name, type, size and value, the two strings ending in a zero byte. The value goes to
    /// a buffer first because its size stands before it.
    /// </summary>
    private static void WriteAttribute(BinaryWriter file, string name, string type, Action<BinaryWriter> value)
    {
        using var body = new MemoryStream();
        // Disposing the writer flushes it; leaveOpen keeps the buffer open for the Length read
        // below.
        using (var writer = new BinaryWriter(body, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            value(writer);
        }
        file.Write(System.Text.Encoding.ASCII.GetBytes(name));
        file.Write((byte)0);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write((byte)0);
        file.Write((int)body.Length);
        file.Write(body.ToArray());
    }

    /// <summary>
    /// Corners are inclusive, minimum before maximum: a 4x2 image gives 0, 0, 3, 1.
    /// </summary>
    private static void WriteBox(BinaryWriter writer, int width, int height)
    {
        writer.Write(0);
        writer.Write(0);
        writer.Write(width - 1);
        writer.Write(height - 1);
    }

    private static byte[] Write(Texture texture, Action<ImageWriter, byte[], Stream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), texture.ReadPixels(), stream);
        return stream.ToArray();
    }
}
