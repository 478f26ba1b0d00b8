/*
 * Checks that one instanced draw gives each copy its own matrix and colour. BuildScene registers
 * CrowdFeature in the pipeline configuration, the feature enqueues its CrowdPass, and the pass
 * records a single draw of two cubes. The test then samples the shot at both cubes and between
 * them, using the camera that BuildScene left in the static field.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class InstancedDrawingTests
{
    private static Camera? _camera;

    private sealed class CrowdPass : ScriptableRenderPass
    {
        private readonly Material _material = new("crowd");
        /// <summary>
        /// Paired by index with the colours set in the constructor: copy 0 is red at the upper
        /// left, copy 1 blue at the lower right.
        /// </summary>
        private readonly Matrix4x4[] _matrices = [Matrix4x4.CreateTranslation(-0.5f, 1, 0), Matrix4x4.CreateTranslation(0.5f, -1, 0)];
        private readonly MaterialPropertyBlock _colors = new();

        public CrowdPass()
        {
            _material.SetColor("_ShadeColor", Color.Black);
            _colors.SetVectorArray(Material.BaseColorProperty, [new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1)]);
        }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            var buffer = context.CommandBuffers.Get("Crowd");
            buffer.DrawMeshInstanced(Mesh.Cube(), 0, _material, -1, _matrices, _matrices.Length, _colors);
            context.ExecuteCommandBuffer(buffer);
            context.CommandBuffers.Release(buffer);
        }
    }

    private sealed class CrowdFeature : ScriptableRendererFeature
    {
        private readonly CrowdPass _pass = new();

        /// <summary>
        /// Nothing to build here: the pass is made together with the feature.
        /// </summary>
        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(_pass);
    }

    [WindowFact]
    public void Each_copy_of_an_instanced_draw_stands_at_its_matrix_in_its_own_colour()
    {
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("crowd", BuildScene)]));
        using var shot = WindowShot.Take(host);

        var first = shot.At(_camera!, new Vector3(-0.5f, 1, 0));
        Assert.True(first.R > 200 && first.B < 60, $"the first copy is red, got {first.R},{first.G},{first.B}");
        var second = shot.At(_camera!, new Vector3(0.5f, -1, 0));
        Assert.True(second.B > 200 && second.R < 60, $"the second copy is blue, got {second.R},{second.G},{second.B}");
        // Unit cubes at heights 1 and -1 reach only to 0.5 and -0.5, so the origin shows the
        // background, whose red and blue are 0.1 × 255, about 26. Copies drawn without their
        // matrices would cover it.
        var between = shot.At(_camera!, Vector3.Zero);
        Assert.True(between.R < 60 && between.B < 60, $"nothing stands between them, got {between.R},{between.G},{between.B}");
    }

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Color(0.1f, 0.4f, 0.1f), new Vector3(0, 0, -1));
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new CrowdFeature());
        GraphicsSettings.RenderPipelineAsset = configuration;
    }
}
