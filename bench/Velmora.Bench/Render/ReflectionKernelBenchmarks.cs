/*
 * Times the reflection kernels on one image size by two routes: ComputeShader.Dispatch running C#
 * functions, and the window's GpuCompute running GLSL. Setup fills one parameter set with camera
 * values, copies it for the GPU and then gives the CPU set its textures. Both benchmarks run
 * kernels 0, 1 and 2 in that order, because they share one result image.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RenderLab;
using Velmora.Engine;

namespace Velmora.Bench.Render;

/// <summary>
/// The three reflection kernels (clear, mirror, fill) over a 402 x 870 image: their C# functions
/// over CPU textures (the baseline), and their GLSL on the window's device (waiting for it to finish).
/// </summary>
public class ReflectionKernelBenchmarks
{
    private const int W = WindowFrame.Width;
    private const int H = WindowFrame.Height;

    private WindowFrame _window = null!;
    private ComputeShader _shader = null!;
    private ComputeParameters _cpu = null!;
    private ComputeParameters _gpu = null!;
    private RenderTexture2D _result;
    private RenderTexture2D _color;
    private uint _depth;
    private (int X, int Y, int Z) _groups;

    [GlobalSetup]
    public void Setup()
    {
        _window = new WindowFrame();
        _shader = SsprComputeShader.Create();
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 1.5f, 4), Vector3.Zero, Vector3.UnitY);
        // The cast keeps the aspect ratio at 402 / 870, about 0.46; integer division would give 0.
        var vp = view * Matrix4x4.CreatePerspectiveFieldOfView(1f, W / (float)H, 0.3f, 100);
        Matrix4x4.Invert(vp, out var inverse);
        _cpu = new ComputeParameters();
        _cpu.Vectors["_MainTex_TexelSize"] = new Vector4(1f / W, 1f / H, W, H);
        _cpu.Vectors["_PlanarNormal"] = Vector4.UnitY;
        _cpu.Matrices["_MatrixVP"] = vp;
        _cpu.Matrices["_MatrixInvVP"] = inverse;
        // Copied while the set holds only vectors and matrices; Gpu supplies its textures by name
        // through a callback instead.
        _gpu = _cpu.Copy();
        // A depth ramp from near at the bottom to far at the top, over a colour gradient.
        var color = new byte[W * H * 4];
        var depth = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            int row = i / W;
            color[i * 4] = (byte)(i % 256);
            color[i * 4 + 3] = 255;
            // Depth is packed as 24 bits, high byte first, in red, green and blue. Row 0 gives
            // 16777215, or (255, 255, 255), and the last row, 869, about 0.9001 of that, so the
            // ramp stays in the top tenth of the range.
            int z = (int)(16777215 * (0.9 + 0.1 * (H - row) / H));
            (depth[i * 4], depth[i * 4 + 1], depth[i * 4 + 2]) = ((byte)(z >> 16), (byte)(z >> 8), (byte)z);
        }
        for (int kernel = 0; kernel < 3; kernel++)
        {
            _cpu.Textures[(kernel, "_Result")] = Texture.FromPixels("result", W, H, new byte[W * H * 4]);
            _cpu.Textures[(kernel, RenderTargetId.CameraColorTextureName)] = Texture.FromPixels("color", W, H, color);
            _cpu.Textures[(kernel, "_CameraDepthTexture")] = Texture.FromPixels("depth", W, H, depth);
        }
        // One result texture for every kernel, as the generator binds it.
        var result = _cpu.Textures[(0, "_Result")];
        // Replaces the separate images the loop made for kernels 1 and 2, so that each kernel
        // works on what the one before it left.
        _cpu.Textures[(1, "_Result")] = result;
        _cpu.Textures[(2, "_Result")] = result;
        _result = Raylib.LoadRenderTexture(W, H);
        _color = Raylib.LoadRenderTexture(W, H);
        _depth = Rlgl.LoadTextureDepth(W, H, false);
        _groups = (SSPRTexGenerator.GroupCount(W), SSPRTexGenerator.GroupCount(H), 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The GL objects go before the window, whose disposal ends the context they belong to.
        Raylib.UnloadRenderTexture(_result);
        Raylib.UnloadRenderTexture(_color);
        Rlgl.UnloadTexture(_depth);
        _window.Dispose();
    }

    [Benchmark(Baseline = true, Description = "reflection kernels, C# over CPU textures")]
    public void Cpu()
    {
        for (int kernel = 0; kernel < 3; kernel++)
        {
            _shader.Dispatch(kernel, _groups.X, _groups.Y, 1, _cpu);
        }
    }

    [Benchmark(Description = "reflection kernels, GLSL on the device")]
    public void Gpu()
    {
        for (int kernel = 0; kernel < 3; kernel++)
        {
            // Names other than the result and the colour resolve to the depth texture, so a kernel
            // that binds a further texture needs its own arm here.
            _window.Compute.Dispatch(_shader, kernel, _groups, _gpu, name => name switch
            {
                "_Result" => _result.Texture.Id,
                RenderTargetId.CameraColorTextureName => _color.Texture.Id,
                _ => _depth,
            });
        }
        // Dispatches only queue work on the device; without this wait the time would cover little
        // more than submitting them.
        WindowFrame.Finish();
    }
}
