/*
 * Builds the compute shader that turns the camera's colour and depth into a planar reflection.
 * Create pairs the embedded GLSL with C# kernels, each of which gets its output texture and
 * working size from Target. The kernels share state only through "_Result" and depend on their
 * order: Clear zeroes it, Mirror writes reflected pixels with alpha 255, and FillGaps takes alpha
 * 0 to mean a hole.
 */
using System.Numerics;
using Velmora.Engine;

namespace RenderLab;

/// <summary>
/// The planar reflection kernels ("Clear", "DrawReflectionTex1", "DrawReflectionTex2", then the two
/// drawing kernels that leave the background out), 8 x 8 threads per group: GLSL for a host with
/// compute, and the same steps in C# over CPU textures ("_Result", "_CameraColorTexture" and
/// "_CameraDepthTexture", whose red, green and blue bytes hold the depth, high byte first).
/// Texture rows run top down; thread y counts from the bottom, as on the device.
/// </summary>
public static class SsprComputeShader
{
    public const string Name = "RenderLab/SSPR";

    public static ComputeShader Create()
    {
        using var stream = typeof(SsprComputeShader).Assembly.GetManifestResourceStream("SSPR.comp.glsl")!;
        using var reader = new StreamReader(stream);
        // Both gap-filling kernels run the same method: background that Mirror left out keeps
        // alpha 0 and is filled like any other hole.
        return new ComputeShader(
            Name,
            Kernel("Clear", Clear),
            Kernel("DrawReflectionTex1", d => Mirror(d, excludeBackground: false)),
            Kernel("DrawReflectionTex2", FillGaps),
            Kernel("DrawReflectionTex1ExcludeBackground", d => Mirror(d, excludeBackground: true)),
            Kernel("DrawReflectionTex2ExcludeBackground", FillGaps))
        {
            GlslSource = reader.ReadToEnd(),
        };
    }

    private static ComputeKernel Kernel(string name, Action<ComputeDispatch> run) => new(name, SSPRTexGenerator.ThreadsPerGroup, SSPRTexGenerator.ThreadsPerGroup, 1, run);

    private static (Texture Result, int Width, int Height) Target(ComputeDispatch d)
    {
        var result = d.GetTexture("_Result") ?? throw new InvalidOperationException("The reflection kernels need a \"_Result\" texture.");
        // Dispatches come in whole groups, so threads can run past the texture: 13 groups of 8
        // give 104 threads for a 100-pixel row, cut here to 100.
        return (result, Math.Min(d.ThreadsX, result.Width), Math.Min(d.ThreadsY, result.Height));
    }

    private static void Clear(ComputeDispatch d)
    {
        var (result, width, height) = Target(d);
        for (int y = 0; y < height; y++)
        {
            Array.Clear(result.Pixels!, Row(result, y) * result.Width * 4, width * 4);
        }
        result.MarkChanged();
    }

    private static void Mirror(ComputeDispatch d, bool excludeBackground)
    {
        var (result, width, height) = Target(d);
        var color = d.GetTexture(RenderTargetId.CameraColorTextureName) ?? throw new InvalidOperationException("The reflection kernels need the camera colour.");
        var depth = d.GetTexture("_CameraDepthTexture") ?? throw new InvalidOperationException("The reflection kernels need the camera depth.");
        var vp = d.GetMatrix("_MatrixVP");
        var inverse = d.GetMatrix("_MatrixInvVP");
        var position = AsVector3(d.GetVector("_PlanarPosition"));
        var normal = AsVector3(d.GetVector("_PlanarNormal"));
        var size = d.GetVector("_MainTex_TexelSize");
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The result's x and y index depth and colour unscaled, so both textures must
                // cover at least width by height pixels.
                int at = (Row(depth, y) * depth.Width + x) * 4;
                // Joins three bytes into a 24-bit depth from 0 to 1: 255, 255, 255 gives exactly
                // 1, and 128, 0, 0 gives about 0.5.
                float z = ((depth.Pixels![at] << 16) | (depth.Pixels[at + 1] << 8) | depth.Pixels[at + 2]) / 16777215f;
                if (excludeBackground && z >= 1)
                {
                    continue;
                }
                var ndc = new Vector4((x + 0.5f) * size.X * 2 - 1, (y + 0.5f) * size.Y * 2 - 1, z * 2 - 1, 1);
                var world4 = Vector4.Transform(ndc, inverse);
                var world = AsVector3(world4) / world4.W;
                // Signed distance from the plane, given a unit normal; points below it or within
                // 0.001 of it cast no reflection.
                float above = Vector3.Dot(world - position, normal);
                if (above < 0.001f)
                {
                    continue;
                }
                // Moves the point to the other side of the plane: with the plane at y = 0 and
                // normal (0, 1, 0), (3, 2, 5) has distance 2 and becomes (3, -2, 5).
                var clip = Vector4.Transform(new Vector4(world - 2 * above * normal, 1), vp);
                if (clip.W <= 0)
                {
                    continue;
                }
                // Floor, not a bare cast, which would round -0.3 up to 0 and let a point left of
                // the screen pass the range test below.
                int tx = (int)MathF.Floor((clip.X / clip.W * 0.5f + 0.5f) * result.Width);
                int ty = (int)MathF.Floor((clip.Y / clip.W * 0.5f + 0.5f) * result.Height);
                if (tx < 0 || ty < 0 || tx >= width || ty >= height)
                {
                    continue;
                }
                int from = (Row(color, y) * color.Width + x) * 4;
                int to = (Row(result, ty) * result.Width + tx) * 4;
                // No depth is compared: when several pixels land on one target, the last one
                // visited stays, which is the one with the highest y.
                Array.Copy(color.Pixels!, from, result.Pixels!, to, 3);
                result.Pixels![to + 3] = 255;
            }
        }
        result.MarkChanged();
    }

    private static void FillGaps(ComputeDispatch d)
    {
        var (result, width, height) = Target(d);
        var pixels = result.Pixels!;
        // Goes from the second-highest row down, so a filled pixel feeds the one below it and a
        // single pass closes a gap of any height: alphas 255, 0, 0 from the top all end at 255.
        // Holes with nothing filled above them stay empty.
        for (int y = height - 2; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                int at = (Row(result, y) * result.Width + x) * 4;
                int above = (Row(result, y + 1) * result.Width + x) * 4;
                if (pixels[at + 3] == 0 && pixels[above + 3] > 0)
                {
                    Array.Copy(pixels, above, pixels, at, 4);
                }
            }
        }
        result.MarkChanged();
    }

    // Thread y counts from the bottom row; texture rows from the top.
    private static int Row(Texture texture, int y) => texture.Height - 1 - y;

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
