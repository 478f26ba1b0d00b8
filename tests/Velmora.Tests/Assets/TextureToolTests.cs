/*
 * Checks encoding, scaling, merging and drawing of textures with a tiny two-colour image whose
 * pixels are known in advance. RedOverBlue builds the image and Pixel reads one pixel of a result,
 * with row 0 at the top. Because the two rows differ in colour, a flipped or shifted result shows
 * up as a wrong colour. Refused input is checked through the returned value and, for merge and
 * combine, the logged error.
 */
using StbImageSharp;
using Velmora.Engine;

namespace Velmora.Tests.Core;

/// <summary>The texture members of the engine utilities and the text toolbox, on the CPU with no window.</summary>
public sealed class TextureToolTests
{
    /// <summary>A 4 x 2 texture: top row red, bottom row blue, all opaque.</summary>
    private static Texture RedOverBlue()
    {
        var pixels = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++)
        {
            // Pixels are four bytes in R, G, B, A order. Indexes 0 to 3 are the top row and set
            // byte 0, red; 4 to 7 are the bottom row and set byte 2, blue. For i = 5 that is byte
            // 22.
            pixels[i * 4 + (i < 4 ? 0 : 2)] = 255;
            pixels[i * 4 + 3] = 255;
        }
        return Texture.FromPixels("rb", 4, 2, pixels);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(Texture texture, int x, int y)
    {
        byte[] p = texture.ReadPixels();
        // Row-major offset, four bytes a pixel: (3, 1) in a texture 4 wide starts at byte 28.
        int at = (y * texture.Width + x) * 4;
        return (p[at], p[at + 1], p[at + 2], p[at + 3]);
    }

    /// <summary>
    /// An empty extension is accepted too and must also give a lossless format, and case does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".png")]
    [InlineData(".PNG")]
    [InlineData(".tga")]
    public void Lossless_encodings_decode_back_to_the_same_pixels(string extension)
    {
        Texture texture = RedOverBlue();
        byte[] file = EngineUtil.ReadTextureBytes(texture, extension)!;
        var decoded = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((4, 2), (decoded.Width, decoded.Height));
        Assert.Equal(texture.Pixels, decoded.Data);
    }

    [Fact]
    public void Jpeg_and_exr_are_written_and_other_extensions_or_targets_give_null()
    {
        Texture texture = RedOverBlue();
        byte[] jpg = EngineUtil.ReadTextureBytes(texture, ".jpg")!;
        // FF D8 opens a JPEG stream. Only the size is compared after decoding, since JPEG loses
        // detail and the pixels need not match.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var decoded = ImageResult.FromMemory(jpg, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((4, 2), (decoded.Width, decoded.Height));

        byte[] exr = EngineUtil.ReadTextureBytes(texture, ".exr")!;
        // The magic number that begins an OpenEXR file.
        Assert.Equal(20000630, BitConverter.ToInt32(exr, 0));

        Assert.Null(EngineUtil.ReadTextureBytes(texture, ".bmp"));
        // The extension is a supported one here, so the null comes from the render target itself.
        Assert.Null(EngineUtil.ReadTextureBytes(new RenderTarget(2, 2), ".png"));
        Assert.Null(EngineUtil.ReadTextureBytes(null, ".png"));
    }

    [Fact]
    public void Base64_of_a_texture_is_its_jpeg()
    {
        string text = TextUtil.Base64EncodeFromTexture(RedOverBlue());
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, Convert.FromBase64String(text)[..2]);
        Assert.Equal("", TextUtil.Base64EncodeFromTexture(null));
        Assert.Equal("0123456789ABCDEF", TextUtil.hexChars);
    }

    [Fact]
    public void Scaling_keeps_the_rows_in_place_and_gives_the_asked_size_and_format()
    {
        Texture texture = RedOverBlue();
        Texture small = EngineUtil.TexToTex2D(texture, 2, 2, TextureFormat.RGB24);
        Assert.Equal((2, 2, TextureFormat.RGB24), (small.Width, small.Height, small.Format));
        // Going from 4 x 2 to 2 x 2 only halves the width, and pixels in a row share one colour,
        // so the result is exact. RGB24 stores no alpha, which reads back as 255.
        Assert.Equal((255, 0, 0, 255), Pixel(small, 1, 0));
        Assert.Equal((0, 0, 255, 255), Pixel(small, 0, 1));

        RenderTarget target = EngineUtil.ScaleTexture(texture, 8, 4);
        Assert.Equal((8, 4), (target.Width, target.Height));
        Assert.Equal((255, 0, 0, 255), Pixel(target.Texture, 7, 0));
        Assert.Equal((0, 0, 255, 255), Pixel(target.Texture, 0, 3));
    }

    [Fact]
    public void Merge_writes_the_source_at_its_place_copies_when_asked_and_refuses_what_does_not_fit()
    {
        Texture destination = RedOverBlue();
        Texture green = Texture.FromPixels("g", 1, 1, [0, 255, 0, 255]);

        Texture copy = EngineUtil.MergeTexture(destination, green, 3, 1, createNew: true);
        Assert.NotSame(destination, copy);
        Assert.Equal((0, 255, 0, 255), Pixel(copy, 3, 1));
        // With createNew the destination keeps its blue pixel; without it, below, the destination
        // is changed and returned.
        Assert.Equal((0, 0, 255, 255), Pixel(destination, 3, 1));

        Assert.Same(destination, EngineUtil.MergeTexture(destination, green, 0, 0, createNew: false));
        Assert.Equal((0, 255, 0, 255), Pixel(destination, 0, 0));

        using var log = new LogCapture();
        // Columns run from 0 to 3, so a source 1 wide at x = 4 falls just past the edge. The
        // destination still comes back, along with an error.
        Assert.Same(destination, EngineUtil.MergeTexture(destination, green, 4, 0, createNew: false));
        Assert.True(log.Has(LogKind.Error, "merge texture failed, args out of range"));
    }

    [Fact]
    public void Combine_draws_in_a_pixel_space_stretched_over_the_target_and_logs_a_missing_texture()
    {
        var target = new RenderTarget(4, 4);
        Texture green = Texture.FromPixels("g", 1, 1, [0, 255, 0, 255]);

        // In a 2 x 2 space the cell (1, 0) is the target's top right quarter.
        EngineUtil.CombineTexture(target, 2, 2, green, 1, 0, 1, 1);
        // One unit of the space is two target pixels, so the cell covers x 2 to 3 and y 0 to 1.
        // These two points are its opposite corners; the next two lie just left of it and just
        // below it and must stay empty.
        Assert.Equal((0, 255, 0, 255), Pixel(target.Texture, 3, 0));
        Assert.Equal((0, 255, 0, 255), Pixel(target.Texture, 2, 1));
        Assert.Equal((0, 0, 0, 0), Pixel(target.Texture, 1, 0));
        Assert.Equal((0, 0, 0, 0), Pixel(target.Texture, 3, 2));

        using var log = new LogCapture();
        EngineUtil.CombineTexture(target, 2, 2, null, 0, 0, 1, 1);
        Assert.True(log.Has(LogKind.Error, "combine texture failed : tex is null"));
    }
}
