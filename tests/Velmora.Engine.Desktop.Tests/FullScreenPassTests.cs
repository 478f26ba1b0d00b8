using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

using Shader = Raylib_cs.Shader;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public sealed class FullScreenPassTests : IDisposable
{
    // Inverts the source and multiplies it by a global texture the frame sets by name; the strength
    // comes from the material, so a pass whose values never reach the program leaves the image as it was.
    private const string InvertShader = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _TintTex;
        uniform float _Strength;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord);
            vec3 inverted = mix(c.rgb, vec3(1.0) - c.rgb, _Strength);
            finalColor = vec4(inverted * texture(_TintTex, fragTexCoord).rgb, 1.0);
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-fullscreen-").FullName;
    private static Camera? _camera;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Tints a target yellow, then blits the camera colour through an inverting pass into a second target and copies it back.</summary>
    private sealed class InvertPass(Material material) : ScriptableRenderPass
    {
        private static readonly RenderTargetId _inverted = new("_Inverted");
        private static readonly RenderTargetId _tint = new("_Tint");

        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget)
        {
            buffer.GetTemporaryRT(_inverted, cameraTarget);
            buffer.GetTemporaryRT(_tint, cameraTarget with { Width = 4, Height = 4 });
        }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            var buffer = context.CommandBuffers.Get("Invert");
            buffer.SetRenderTarget(_tint);
            buffer.ClearRenderTarget(new Color(1, 1, 0));
            buffer.SetGlobalTexture("_TintTex", _tint);
            buffer.Blit(RenderTargetId.CameraTarget, _inverted, material, 0);
            buffer.Blit(_inverted, RenderTargetId.CameraTarget);
            context.ExecuteCommandBuffer(buffer);
            context.CommandBuffers.Release(buffer);
        }
    }

    private sealed class InvertFeature(Material material) : ScriptableRendererFeature
    {
        private InvertPass? _pass;

        public override void Create() => _pass = new InvertPass(material) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(_pass!);
    }

    [WindowFact]
    public void A_pass_inverts_the_camera_colour_through_a_temporary_target_and_the_result_reaches_the_screen()
    {
        string shaders = Path.Combine(_folder, "Shaders", "Test", "Invert");
        Directory.CreateDirectory(shaders);
        File.WriteAllText(Path.Combine(shaders, "0.glsl"), InvertShader);
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("invert", world =>
        {
            world.Assets = new AssetStore(world.Clock, _folder);
            BuildScene(world);
        })]));
        using var shot = WindowShot.Take(host);

        // Blue background (26, 51, 153) inverted (229, 204, 102) and tinted yellow, below the cube
        // as well: the passes keep the image the right way up.
        var background = shot.At(_camera!, new Vector3(0, -1, 0));
        Assert.True(background.R > 200 && background.G > 180 && background.B < 30, $"background {background.R},{background.G},{background.B}");
        // The green cube inverted to magenta, tinted to red.
        var cube = shot.At(_camera!, new Vector3(0, 1, 0));
        Assert.True(cube.R > 150 && cube.G < 110 && cube.B < 30, $"cube {cube.R},{cube.G},{cube.B}");
    }

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Color(0.1f, 0.2f, 0.6f), new Vector3(0, 0, -1));
        var cube = new SceneObject(world, "Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Color = new Color(0.1f, 0.9f, 0.1f);
        cube.Transform.LocalPosition = new Vector3(0, 1, 0);

        var invert = new Material("invert", "Test/Invert");
        invert.SetFloat("_Strength", 1);
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new InvertFeature(invert));
        GraphicsSettings.RenderPipelineAsset = configuration;
    }
}
