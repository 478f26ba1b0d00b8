/*
 * Measures what the extra render features add to a drawn frame, by drawing one shared scene under
 * two pipeline configurations. Setup builds the window and both configurations once; each
 * benchmark then assigns its own configuration to the world's graphics and draws one frame.
 * WindowFrame.Draw waits for the device, so the times include the GPU's work.
 */
using Atmos;
using BenchmarkDotNet.Attributes;
using RenderLab;
using Velmora.Engine;

namespace Velmora.Bench.Render;

/// <summary>
/// One sample frame drawn in the window (402 x 870) with the occluded pass only (the baseline), and
/// with every full-screen pass and the planar reflection the high tier plugs in.
/// </summary>
public class FeatureFrameBenchmarks
{
    private WindowFrame _window = null!;
    private RenderPipelineConfiguration _plain = null!;
    private RenderPipelineConfiguration _everything = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Comes first: the constructor opens the GL context and declares the packaged render types
        // before the features and the shader lookup below run.
        _window = new WindowFrame();
        _plain = new RenderPipelineConfiguration();
        _plain.Features.Add(new OccludedFeature { settings = { LayerMask = 1 } });
        // Repeats the occluded feature with the baseline's settings, so the two frames differ only
        // by the passes added after it.
        _everything = new RenderPipelineConfiguration();
        _everything.Features.AddRange(
        [
            new OccludedFeature { settings = { LayerMask = 1 } },
            new HeightFogPassFeature(),
            new AtmosphericFogRenderFeature(),
            new DepthNormalsFeature(),
            new OutlineFeature(),
            new ScreenSpacePlanarReflectionFeature
            {
                _material = new Material(Shader.Find(PackagedRenderTypes.PlanarReflectionShader)!),
                _computeShader = SsprComputeShader.Create(),
            },
            new RestoreAlpha(),
        ]);
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark(Baseline = true, Description = "frame, occluded pass only")]
    public void Plain()
    {
        _window.World.Graphics.Configuration = _plain;
        _window.Draw();
    }

    [Benchmark(Description = "frame, every feature on")]
    public void Everything()
    {
        _window.World.Graphics.Configuration = _everything;
        _window.Draw();
    }
}
