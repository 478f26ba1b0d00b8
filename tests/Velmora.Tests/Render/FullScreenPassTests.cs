/*
 * Renders frames through the pipeline with chosen renderer features and inspects the recorded
 * commands, covering outline, height and atmospheric fog, alpha restore, depth normals and planar
 * reflection. The constructor sets up one camera with a volume and one cube, and Render installs a
 * fresh configuration holding the given features before it draws. Feature instances outlive a
 * frame, so tests render once to have the passes created and then read or change their materials
 * and settings for the next frame. Several tests also check that command buffers and temporary
 * targets are given back, and one reads the features from a configuration file.
 */
using System.Numerics;
using Atmos;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.Render;

public sealed class FullScreenPassTests : IDisposable
{
    private readonly SystemFixture _fixture = new();
    private readonly RenderPipeline _pipeline;
    private readonly Camera _camera;
    private readonly VolumeProfile _profile = new();
    private readonly MeshRenderer _cube;

    public FullScreenPassTests()
    {
        PackagedRenderTypes.Declare();
        _pipeline = new RenderPipeline(_fixture.World.Graphics);
        var cameraObject = new SceneObject(_fixture.World, UIRoot.MainCameraName);
        _camera = cameraObject.AddComponent<Camera>();
        // The profile is shared by reference, so an outline that a test adds to it later reaches
        // the camera's volume without further setup.
        cameraObject.AddComponent<Volume>().sharedProfile = _profile;
        _cube = new SceneObject(_fixture.World, "Cube").AddComponent<MeshRenderer>();
        _cube.Mesh = Mesh.Cube();
        _cube.SharedMaterial = new Material("Cube");
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The pipeline asset is a static setting, so each call replaces the configuration of the call
    /// before, and a feature left out of the arguments no longer runs. Volumes are looked up again
    /// on each call, which lets a test change the scene between frames.
    /// </summary>
    private CameraFrame Render(RenderTextureDescriptor? target = null, params ScriptableRendererFeature[] features)
    {
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.AddRange(features);
        GraphicsSettings.RenderPipelineAsset = configuration;
        return _pipeline.Render(_camera, [_cube], target ?? new RenderTextureDescriptor(64, 32), _fixture.World.FindComponents<Volume>());
    }

    private static List<RenderCommand> Of(CameraFrame frame, RenderCommandKind kind) => [.. frame.Commands.Where(c => c.Kind == kind)];

    /// <summary>
    /// Adds the outline settings to the camera's profile. The three sensitivities are raw weights
    /// that the pass normalises before they reach the material, so their proportions matter and not
    /// their sum.
    /// </summary>
    private OutlineVolume Outline(float width, float depth = 0.2f, float normal = 0.8f, float color = 0)
    {
        var outline = _profile.Add<OutlineVolume>();
        outline.OutlineWidth = new FloatParameter(width, true);
        outline.DepthSensitivty = new FloatParameter(depth, true);
        outline.NormalSensitivty = new FloatParameter(normal, true);
        outline.ColorSensitivty = new FloatParameter(color, true);
        return outline;
    }

    /// <summary>
    /// Zero and negative widths both count as inactive. The pass must then stop before it takes a
    /// target or a command buffer, as there would be nothing to show for the cost.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_outline_of_no_width_takes_no_buffer_and_no_target(float width)
    {
        Outline(width);
        var feature = new OutlineFeature();

        var frame = Render(null, feature);

        Assert.DoesNotContain(Of(frame, RenderCommandKind.GetTemporary), c => c.Name == "_TempRT");
        Assert.Empty(Of(frame, RenderCommandKind.Blit));
        Assert.False(feature._outlinePass!._outlineVolume!.IsActive());
        Assert.Equal(0, _fixture.World.Graphics.CommandBuffers.TakenCount);
    }

    /// <summary>
    /// The sensitivities are treated as a vector and divided by its length: (3, 4, 0) has length 5
    /// and becomes (0.6, 0.8, 0), and (0.2, 0.8, 0) has length of about 0.8246. All zeros must stay
    /// zero, where a plain division would give NaN.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.8f, 0f, 0.24253562f, 0.9701425f, 0f)]
    public void The_outline_draws_single_sampled_with_point_filtering_and_normalised_sensitivities(float d, float n, float c, float depth, float normal, float color)
    {
        Outline(2, d, n, c);
        var feature = new OutlineFeature();

        // The camera target asks for four samples so that the single sample asserted on _TempRT
        // has to come from the pass itself and not from a copied descriptor.
        var frame = Render(new RenderTextureDescriptor(64, 32, MsaaSamples: 4), feature);

        var material = feature._outlinePass!._outlineMaterial!;
        Assert.Equal((2f, depth, normal, color), (material.GetFloat("_OutlineWidth"), material.GetFloat("_DepthSensitivity"), material.GetFloat("_NormalSensitivity"), material.GetFloat("_ColorSensitivity")), new Tolerance());
        var take = Assert.Single(Of(frame, RenderCommandKind.GetTemporary), t => t.Name == "_TempRT");
        Assert.Equal((1, true), (take.Descriptor.MsaaSamples, take.Descriptor.PointFilter));
        var blits = Of(frame, RenderCommandKind.Blit);
        // The outline is drawn into _TempRT with shader pass 0 and then copied back, because a
        // target can't be reliably sampled while it is being written. Order matters here, so the
        // blits are compared as a sequence.
        Assert.Equal([("", "_TempRT", 0), ("_TempRT", "", -1)], blits.Select(b => (b.Source.Name, b.Destination.Name, b.ShaderPass)));
        Assert.Contains(Of(frame, RenderCommandKind.ReleaseTemporary), r => r.Name == "_TempRT");
    }

    /// <summary>
    /// Both features are enqueued for all four camera types, and only the atmospheric one is
    /// expected to hold back, for preview and reflection cameras.
    /// </summary>
    [Theory]
    [InlineData(CameraType.Game, true)]
    [InlineData(CameraType.SceneView, true)]
    [InlineData(CameraType.Preview, false)]
    [InlineData(CameraType.Reflection, false)]
    public void Height_fog_draws_for_every_camera_and_atmospheric_fog_for_game_and_scene_cameras(CameraType type, bool atmospheric)
    {
        _camera.CameraType = type;
        var height = new HeightFogPassFeature();
        var atmos = new AtmosphericFogRenderFeature();

        var frame = Render(null, height, atmos);

        // Plain copies carry no material and are dropped first, leaving the shaders that the fog
        // passes drew with.
        var materials = Of(frame, RenderCommandKind.Blit).Where(b => b.Material is not null).Select(b => b.Material!.Shader).ToList();
        Assert.Contains(HeightFogPassFeature.ShaderName, materials);
        Assert.Equal(atmospheric, materials.Contains(AtmosphericFogRenderFeature.ShaderName));
        Assert.Equal("Atmos/AtmosphericFog", AtmosphericFogRenderFeature.ShaderName);
    }

    [Fact]
    public void The_fog_passes_set_their_values_and_a_settings_change_shows_the_next_frame()
    {
        var height = new HeightFogPassFeature();
        var atmos = new AtmosphericFogRenderFeature();
        // The camera has no parent, so its local position is also its world position and must
        // appear as the translation of the inverse view matrix.
        _camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        Render(null, height, atmos);
        var fog = height.fogPass!.material!;
        Assert.Equal((0.1f, 30f, 1f, new Color(0.7490196f, 0.8901961f, 1, 1)), (fog.GetFloat("_FogDensity"), fog.GetFloat("_FogHeight"), fog.GetFloat("_FogHeightFalloffFactor"), fog.GetColor("_FogColor")));
        var air = atmos.m_ScriptablePass!.material!;
        Assert.Equal((0, 30f, new Vector3(1, 2, 3)), (air.GetInt("_UseHeightFog"), air.GetFloat("_FogHeightEnd"), air.GetMatrix("_InverseView").Translation));

        height.settings._FogDensity = 0.5f;
        atmos.settings.useHeightFog = true;
        Render(null, height, atmos);

        // Both materials were fetched before the second frame, so the new values show that the
        // passes update the same material in place and read the settings again on each frame.
        Assert.Equal((0.5f, 1), (fog.GetFloat("_FogDensity"), air.GetInt("_UseHeightFog")));
    }

    [Fact]
    public void Missing_materials_or_settings_draw_nothing_and_return_their_buffers()
    {
        var height = new HeightFogPassFeature();
        var atmos = new AtmosphericFogRenderFeature();
        var restore = new RestoreAlpha();
        var outline = new OutlineFeature();
        var depthNormals = new DepthNormalsFeature();
        Outline(1);
        // Restore alpha skips cameras without a target texture. Giving the camera one makes sure
        // that the missing material, and not the missing texture, is what stops that pass below.
        _camera.TargetTexture = _fixture.World.Graphics.RenderTextures.GetTemporary(new RenderTextureDescriptor(64, 32));
        // This first frame creates the passes and their materials. Without it the pass fields used
        // next would still be null.
        Render(null, height, atmos, restore, outline, depthNormals);
        height.fogPass!.material = null;
        atmos.m_ScriptablePass!.material = null;
        restore.m_ScriptablePass!.material = null;
        outline._outlinePass!._outlineMaterial = null;
        depthNormals.depthNormalsPass!.depthNormalsMaterial = null;

        var frame = Render(null, height, atmos, restore, outline, depthNormals);

        Assert.Empty(Of(frame, RenderCommandKind.Blit));
        Assert.DoesNotContain(Of(frame, RenderCommandKind.DrawRenderers), d => d.Name == ShaderPasses.DepthOnly);
        // A pass that gives up early must still return any buffer it has taken, or the pool would
        // lose one on each frame.
        Assert.Equal(0, _fixture.World.Graphics.CommandBuffers.TakenCount);

        // The material is put back so that the null settings are the only reason left for the
        // height fog to draw nothing.
        height.fogPass.material = new Material(Shader.Find(HeightFogPassFeature.ShaderName)!);
        height.settings = null!;
        Assert.Empty(Of(Render(null, height), RenderCommandKind.Blit));
    }

    /// <summary>
    /// Without a target texture the pass records no blit. With one it makes a round trip: the
    /// texture is read through the restore material into another target, and the result is then
    /// written back to the same texture.
    /// </summary>
    [Fact]
    public void Restore_alpha_redraws_only_a_cameras_target_texture()
    {
        var restore = new RestoreAlpha();
        Assert.Empty(Of(Render(null, restore), RenderCommandKind.Blit));

        var texture = _fixture.World.Graphics.RenderTextures.GetTemporary(new RenderTextureDescriptor(64, 32));
        _camera.TargetTexture = texture;
        var frame = Render(null, restore);

        var blits = Of(frame, RenderCommandKind.Blit);
        Assert.Equal(2, blits.Count);
        Assert.Same(texture, blits[0].Source.Texture);
        Assert.Equal(RestoreAlpha.ShaderName, blits[0].Material!.Shader);
        Assert.Same(texture, blits[1].Destination.Texture);
        Assert.Contains(frame.Commands, c => c.Kind == RenderCommandKind.BeginSample || c.Kind == RenderCommandKind.Blit);
    }

    /// <summary>
    /// The target drops to one sample although the camera asks for four, and has its own 32 bit
    /// depth. Every renderer in the draw gets the override material in place of its own.
    /// </summary>
    [Fact]
    public void The_depth_normals_prepass_is_single_sampled_draws_with_its_override_material_and_sets_its_global()
    {
        var feature = new DepthNormalsFeature();

        var frame = Render(new RenderTextureDescriptor(64, 32, MsaaSamples: 4), feature);

        var take = Assert.Single(Of(frame, RenderCommandKind.GetTemporary), t => t.Name == DepthNormalsFeature.TextureName);
        Assert.Equal((1, 32, RenderTextureFormat.ARGB32), (take.Descriptor.MsaaSamples, take.Descriptor.DepthBits, take.Descriptor.ColorFormat));
        var draw = Assert.Single(Of(frame, RenderCommandKind.DrawRenderers), d => d.Name == ShaderPasses.DepthOnly);
        Assert.Equal(DepthNormalsFeature.ShaderName, Assert.Single(draw.Draws).Material!.Shader);
        int drawAt = frame.Commands.ToList().IndexOf(draw);
        int globalAt = frame.Commands.ToList().FindIndex(c => c.Kind == RenderCommandKind.SetGlobalTexture && c.Name == DepthNormalsFeature.TextureName);
        // The global texture may only be published once it has been drawn. FindIndex gives -1 when
        // the command is missing, which also fails here because drawAt is at least 0.
        Assert.True(globalAt > drawAt);
        Assert.Contains(Of(frame, RenderCommandKind.ReleaseTemporary), r => r.Name == DepthNormalsFeature.TextureName);
        // The pass has to point back at the camera target once the frame is over, since its own
        // texture has been released by then.
        Assert.True(feature.depthNormalsPass!.depthAttachmentHandle.IsCameraTarget);
    }

    /// <summary>
    /// Compares against a frame of the same scene without features, so the test holds whatever
    /// number of commands the pipeline records by itself.
    /// </summary>
    [Fact]
    public void The_empty_templates_enqueue_a_pass_that_records_nothing()
    {
        var frame = Render(null, new CustomRenderPassFeature(), new ScreenSpaceReflectionFeature());
        var bare = Render(null);

        Assert.Equal(bare.Commands.Count, frame.Commands.Count);
    }

    /// <summary>
    /// Leaks of one item per frame are easy to miss in a single render, so the same feature
    /// instances are run for many frames and the pools are counted at the end.
    /// </summary>
    [Fact]
    public void A_thousand_frames_with_every_feature_leave_nothing_taken()
    {
        Outline(1);
        var marker = new SceneObject(_fixture.World, "Floor");
        var floor = marker.AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Cube();
        marker.AddComponent<RenderLab.ReflectPlanar>();
        var sspr = new RenderLab.ScreenSpacePlanarReflectionFeature { _material = new Material("reflect"), _computeShader = RenderLab.SsprComputeShader.Create() };
        ScriptableRendererFeature[] features =
        [
            new HeightFogPassFeature(), new AtmosphericFogRenderFeature(), new RestoreAlpha(), new OutlineFeature(), new DepthNormalsFeature(), sspr,
        ];
        var graphics = _fixture.World.Graphics;
        _camera.TargetTexture = graphics.RenderTextures.GetTemporary(new RenderTextureDescriptor(64, 32));
        try
        {
            for (int frame = 0; frame < 1000; frame++)
            {
                Assert.Empty(Render(null, features).LiveTemporaries);
            }
            // The one render texture still taken is the camera target that this test holds. A made
            // count of 1 means that the frames added no textures to that pool.
            Assert.Equal((0, 1, 1), (graphics.CommandBuffers.TakenCount, graphics.RenderTextures.TakenCount, graphics.RenderTextures.MadeCount));
            // The handle count has to stay at one or two however many frames have run. A manager
            // that added a handle per frame would be far above that.
            Assert.InRange(sspr._pass!._ssprTexGenerator.blurBlitter.tempRTManager.HandleCount, 1, 2);
        }
        finally
        {
            // Runs even when an assertion fails, so the marker with its ReflectPlanar component is
            // destroyed and the world stepped once more before the fixture is disposed.
            _fixture.World.Destroy(marker);
            _fixture.Host.Step(1);
        }
    }

    [Fact]
    public void A_configuration_file_names_the_features_with_their_settings()
    {
        // The random part of the name keeps parallel or repeated runs from reading or deleting
        // each other's file.
        string file = Path.Combine(Path.GetTempPath(), $"velmora-features-{Guid.NewGuid():N}.pipeline.json");
        File.WriteAllText(file, """
            {"features": [
              {"type": "HeightFogPassFeature", "settings": {"_FogDensity": 0.5, "_FogColor": [1, 0, 0]}},
              {"type": "Atmos.AtmosphericFogRenderFeature", "settings": {"useHeightFog": true}},
              {"type": "RestoreAlpha"}, {"type": "OutlineFeature"}, {"type": "DepthNormalsFeature"},
              {"type": "CustomRenderPassFeature"}, {"type": "ScreenSpaceReflectionFeature"},
              {"type": "RenderLab.ScreenSpacePlanarReflectionFeature", "settings": {"material": "RenderLab/PlanarReflection", "computeShader": "RenderLab/SSPR"}}
            ]}
            """);
        try
        {
            var configuration = (RenderPipelineConfiguration)new RenderPipelineConfigurationReader().Read(file);

            var fog = Assert.IsType<HeightFogPassFeature>(configuration.Features[0]);
            // Settings named in the file replace the defaults, the rest stay: _FogHeight is not
            // listed and keeps 30. A colour given as three numbers gets an alpha of 1.
            Assert.Equal((0.5f, new Color(1, 0, 0, 1), 30f), (fog.settings._FogDensity, fog.settings._FogColor, fog.settings._FogHeight));
            Assert.True(Assert.IsType<AtmosphericFogRenderFeature>(configuration.Features[1]).settings.useHeightFog);
            Assert.IsType<RenderLab.ScreenSpacePlanarReflectionFeature>(configuration.Features[^1], exactMatch: true);
            Assert.True(configuration.Features[^1] is RenderLab.ScreenSpacePlanarReflectionFeature { _material: not null, _computeShader: not null });

            // The misspelled setting is deliberate. An unknown name must fail and be quoted in the
            // message, because ignoring it would leave the default in force unnoticed.
            File.WriteAllText(file, """{"features": [{"type": "HeightFogPassFeature", "settings": {"_FogDensty": 1}}]}""");
            Assert.Contains("_FogDensty", Assert.Throws<InvalidDataException>(() => new RenderPipelineConfigurationReader().Read(file)).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Compares four floats at once, each within 0.00001, because the normalised sensitivities come
    /// from a square root and a division and need not match the literals exactly.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f && MathF.Abs(a.Item4 - b.Item4) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code. Nearly equal floats would hash
        /// differently, so one constant serves for all of them.
        /// </summary>
        public int GetHashCode((float, float, float, float) value) => 0;
    }
}
