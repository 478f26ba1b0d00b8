/*
 * Checks the render pass that draws occluded characters, and the GlobalRenderUtils and
 * RenderOccluded helpers that control it. Two switches must agree before the pass draws: a flag in
 * the profile of the main camera's volume, set through SetGlobalOccluded, and a layer mask in the
 * feature's settings, passed to Render. The constructor builds the camera, its volume, an avatar
 * and a wall, and tests then set the flag, render and read the draws recorded under the occluded
 * pass name. The remaining tests work on materials and components directly and check which copies
 * are changed.
 */
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.Render;

public sealed class OccludedTests : IDisposable
{
    private readonly SystemFixture _fixture = new();
    private readonly RenderPipeline _pipeline;
    private readonly Camera _camera;
    private readonly Volume _volume;
    private readonly VolumeProfile _shared = new();
    private readonly MeshRenderer _avatar;
    private readonly MeshRenderer _wall;

    public OccludedTests()
    {
        _pipeline = new RenderPipeline(_fixture.World.Graphics);
        PackagedRenderTypes.Declare();
        // SetGlobalOccluded only reaches a volume on the main camera, so the camera's name and the
        // volume on the same object are both needed for the flag to have an effect.
        var cameraObject = new SceneObject(_fixture.World, UIRoot.MainCameraName);
        _camera = cameraObject.AddComponent<Camera>();
        _shared.Add<OccludedVolume>();
        _volume = cameraObject.AddComponent<Volume>();
        _volume.sharedProfile = _shared;
        _avatar = Renderer("Avatar", AvatarHelper.CombinedShader);
        // Scenery on a layer of its own, as in the sample scene.
        _wall = Renderer("Wall", "Lit");
        _wall.SceneObject.Layer = 8;
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Each call makes a new material, so changing the shared material of one test renderer does
    /// not affect the others.
    /// </summary>
    private MeshRenderer Renderer(string name, string shader)
    {
        var renderer = new SceneObject(_fixture.World, name).AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube();
        renderer.SharedMaterial = new Material(name, shader);
        return renderer;
    }

    /// <summary>
    /// The renderers passed in stand for the result of culling, so objects in the scene that are
    /// not listed are not drawn. The nested initializer writes LayerMask into the feature's
    /// existing settings object and does not replace it.
    /// </summary>
    private CameraFrame Render(int layerMask, params MaterialRenderer[] culled)
    {
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new OccludedFeature { settings = { LayerMask = layerMask } });
        GraphicsSettings.RenderPipelineAsset = configuration;
        return _pipeline.Render(_camera, culled, new RenderTextureDescriptor(64, 64), _fixture.World.FindComponents<Volume>());
    }

    private static List<RendererDraw> OccludedDraws(CameraFrame frame) =>
        [.. frame.Commands.Where(c => c.Kind == RenderCommandKind.DrawRenderers && c.Name == ShaderPasses.Occluded).SelectMany(c => c.Draws)];

    /// <summary>
    /// The mask is a set of layer bits: 1 selects layer 0, where the avatar is, while the wall on
    /// layer 8 would need 256. With the flag off even the full mask ~0 draws nothing, and with the
    /// flag on an empty mask does the same.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(false, ~0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 1)]
    public void The_pass_draws_only_with_the_flag_on_and_a_layer_chosen(bool flag, int layerMask, int draws)
    {
        GlobalRenderUtils.SetGlobalOccluded(flag);

        var frame = Render(layerMask, _avatar, _wall);

        Assert.Equal(draws, OccludedDraws(frame).Count);
        Assert.All(OccludedDraws(frame), d => Assert.Same(_avatar, d.Renderer));
        Assert.Equal(0, _fixture.World.Graphics.CommandBuffers.TakenCount);
    }

    [Fact]
    public void The_pass_runs_after_the_opaque_draw_inside_its_profiling_scope_and_skips_transparent_and_switched_off_materials()
    {
        var glass = Renderer("Glass", AvatarHelper.CombinedShader);
        // The glass passes the layer mask and has the right shader, so being transparent is the
        // only thing that keeps it out. For the hidden renderer it is the disabled shader pass.
        GlobalRenderUtils.SetMaterialTransparent(glass.SharedMaterial);
        var hidden = Renderer("Hidden", AvatarHelper.CombinedShader);
        hidden.Material!.SetShaderPassEnabled(ShaderPasses.Occluded, false);
        GlobalRenderUtils.SetGlobalOccluded(true);

        var frame = Render(1, _avatar, glass, hidden);

        var kinds = frame.Commands.Where(c => c.Kind is RenderCommandKind.DrawRenderers or RenderCommandKind.BeginSample or RenderCommandKind.EndSample).Select(c => $"{c.Kind} {c.Name}");
        // The full sequence is compared so that the occluded draw is pinned between the two
        // forward draws and inside its own sample. Moving the pass to another point in the frame
        // fails here.
        Assert.Equal(["DrawRenderers UniversalForward", "BeginSample Occluded Pass", "DrawRenderers Occluded", "EndSample Occluded Pass", "DrawRenderers UniversalForward"], kinds);
        Assert.Equal([_avatar], OccludedDraws(frame).Select(d => d.Renderer));
    }

    /// <summary>
    /// Writing the flag makes the volume create its own copy of the profile. If it went into the
    /// shared profile, each volume using that profile would be switched at once.
    /// </summary>
    [Fact]
    public void The_flag_goes_into_the_volumes_own_profile_and_the_shared_profile_keeps_its_default()
    {
        GlobalRenderUtils.SetGlobalOccluded(true);

        Assert.True(_volume.HasInstantiatedProfile);
        Assert.True(_volume.profile.TryGet(out OccludedVolume own));
        Assert.True(own.enableOccludedPass.value);
        Assert.True(_shared.TryGet(out OccludedVolume shared));
        Assert.False(shared.enableOccludedPass.value);
    }

    [Fact]
    public void A_volume_on_another_object_than_the_main_camera_is_not_touched()
    {
        // The camera's volume is removed first, and the step lets the removal take effect, so the
        // only volume left is the one on the other object.
        _fixture.World.Destroy(_volume);
        _fixture.Host.Step(1);
        var elsewhere = new SceneObject(_fixture.World, "Post").AddComponent<Volume>();
        elsewhere.sharedProfile = _shared;

        GlobalRenderUtils.SetGlobalOccluded(true);

        Assert.False(elsewhere.HasInstantiatedProfile);
        Assert.Empty(OccludedDraws(Render(1, _avatar)));
    }

    [Fact]
    public void The_command_buffers_go_back_to_the_pool_when_a_draw_throws()
    {
        GlobalRenderUtils.SetGlobalOccluded(true);
        // Never placed on an object: drawing it fails.
        var broken = new MeshRenderer { SharedMaterial = new Material("Broken", AvatarHelper.CombinedShader) };

        // The exception has to reach the caller, and the buffer must be returned on the way out.
        // Its exact type is left open because only the clean-up matters.
        Assert.ThrowsAny<Exception>(() => Render(1, broken));

        Assert.Equal(0, _fixture.World.Graphics.CommandBuffers.TakenCount);
    }

    /// <summary>
    /// Going transparent halves the alpha and turns off the shadow and depth passes, and going
    /// opaque has to undo all of it. The colour's red, green and blue stay the same throughout.
    /// </summary>
    [Fact]
    public void Transparent_then_opaque_restores_an_alpha_tested_material()
    {
        var material = new Material("Cloth", AvatarHelper.CombinedShader) { Color = new Color(0.2f, 0.4f, 0.6f, 1) };
        material.EnableKeyword("_ALPHATEST_ON");
        material.SetOverrideTag(GlobalRenderUtils.RenderTypeTag, "");

        GlobalRenderUtils.SetMaterialTransparent(material);
        Assert.Equal(
            ("Transparent", 3000, 1f, 1, 10, true, false, false, new Color(0.2f, 0.4f, 0.6f, 0.5f)),
            (material.GetTag(GlobalRenderUtils.RenderTypeTag), material.RenderQueue, material.GetFloat("_Surface"), material.GetInt("_SrcBlend"), material.GetInt("_DstBlend"),
             material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"), material.GetShaderPassEnabled(ShaderPasses.ShadowCaster), material.GetShaderPassEnabled(ShaderPasses.DepthOnly), material.Color));

        GlobalRenderUtils.SetMaterialOpaque(material);
        // The alpha test keyword survives the transparent state and decides the queue on the way
        // back: 2450 while it is on, and 2000 once it is disabled below.
        Assert.Equal(
            ("", 2450, 0f, 1, 0, false, true, true, new Color(0.2f, 0.4f, 0.6f, 1)),
            (material.GetTag(GlobalRenderUtils.RenderTypeTag), material.RenderQueue, material.GetFloat("_Surface"), material.GetInt("_SrcBlend"), material.GetInt("_DstBlend"),
             material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"), material.GetShaderPassEnabled(ShaderPasses.ShadowCaster), material.GetShaderPassEnabled(ShaderPasses.DepthOnly), material.Color));

        material.DisableKeyword("_ALPHATEST_ON");
        GlobalRenderUtils.SetMaterialOpaque(material);
        Assert.Equal(2000, material.RenderQueue);
    }

    /// <summary>
    /// There is nothing to assert: the test passes as long as none of the calls throws.
    /// </summary>
    [Fact]
    public void Null_objects_and_materials_are_ignored()
    {
        GlobalRenderUtils.SetCharacterOccluded(null, true);
        GlobalRenderUtils.SetMaterialTransparent(null);
        GlobalRenderUtils.SetMaterialOpaque(null);
    }

    /// <summary>
    /// The second call must find the existing component and update it, so the last value wins. The
    /// renderer keeps its shared material, since marking alone makes no copies.
    /// </summary>
    [Fact]
    public void Marking_a_character_twice_adds_one_component_that_only_stores_the_flag()
    {
        var character = _avatar.SceneObject;

        GlobalRenderUtils.SetCharacterOccluded(character, true);
        GlobalRenderUtils.SetCharacterOccluded(character, false);

        var marked = Assert.Single(character.GetComponents<RenderOccluded>());
        Assert.False(marked.enableOccluded);
        Assert.False(_avatar.HasOwnMaterials);
    }

    [Fact]
    public void Switching_a_characters_occluded_pass_touches_only_its_own_material_copies()
    {
        var shared = _avatar.SharedMaterial!;
        var child = new SceneObject(_fixture.World, "Hair").AddComponent<MeshRenderer>();
        child.SharedMaterial = shared;
        child.SceneObject.Transform.SetParent(_avatar.Transform);
        // The child is inactive on purpose: the switch has to reach hidden parts too, or they
        // would show the wrong state when turned on later.
        child.SceneObject.SetActive(false);
        var occluded = _avatar.SceneObject.AddComponent<RenderOccluded>();

        occluded.SetOccluded(false);

        Assert.False(_avatar.Material!.GetShaderPassEnabled(ShaderPasses.Occluded));
        Assert.False(child.Material!.GetShaderPassEnabled(ShaderPasses.Occluded));
        // All the renderers began with this one material, so a change made to it directly would
        // have spread to every other user of it.
        Assert.True(shared.GetShaderPassEnabled(ShaderPasses.Occluded));
    }
}
