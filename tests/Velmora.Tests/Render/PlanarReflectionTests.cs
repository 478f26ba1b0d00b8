/*
 * Covers planar reflections from both sides: the screen-space feature, which groups ReflectPlanar
 * markers by plane and runs compute kernels for each group, and PlannerReflection, which renders
 * from a mirrored camera. Most tests render a frame through the pipeline and inspect the recorded
 * commands instead of pixels; the kernel test alone dispatches the shader over byte textures and
 * checks the result. Marker, Groups, Feature and Render build the scene and the frame, and they
 * share one world with one main camera. Blur and the texture generator are also driven directly
 * with a bare CommandBuffer.
 */
using System.Numerics;
using Framework.UI;
using RenderLab;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Tests.Render;

public sealed class PlanarReflectionTests : IDisposable
{
    private readonly SystemFixture _fixture = new();
    private readonly RenderPipeline _pipeline;
    private readonly Camera _camera;

    public PlanarReflectionTests()
    {
        // Runs before Feature looks up the reflection shader by name with Shader.Find.
        PackagedRenderTypes.Declare();
        _pipeline = new RenderPipeline(_fixture.World.Graphics);
        // Carries the main camera's name and, unrotated, looks down -Z from (0, 2, 6) towards the
        // origin, where the markers are placed.
        _camera = new SceneObject(_fixture.World, UIRoot.MainCameraName).AddComponent<Camera>();
        _camera.Transform.LocalPosition = new Vector3(0, 2, 6);
    }

    public void Dispose()
    {
        // Inactive markers are included, since a plain search could leave them behind, and they
        // are destroyed while the world still exists.
        foreach (var marker in _fixture.World.FindComponents<ReflectPlanar>(includeInactive: true))
        {
            _fixture.World.DestroyNow(marker.SceneObject);
        }
        _fixture.Dispose();
    }

    /// <summary>
    /// Builds a cube with a ReflectPlanar marker whose plane passes through the given height,
    /// tilted about X. The renderer is returned so that tests can hide it or find it again in a
    /// group. CreateFromAxisAngle takes radians, so 3 degrees becomes about 0.052.
    /// </summary>
    private MeshRenderer Marker(float height, float tiltDegrees = 0)
    {
        var surface = new SceneObject(_fixture.World, "Surface");
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube();
        surface.AddComponent<ReflectPlanar>();
        surface.Transform.LocalPosition = new Vector3(0, height, 0);
        surface.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180);
        return renderer;
    }

    private PlanarRendererGroups Groups()
    {
        var groups = new PlanarRendererGroups();
        ReflectPlanar.GetVisiblePlanarGroups(_fixture.World, groups);
        return groups;
    }

    /// <summary>
    /// The rows bracket the tolerances: 0.005 in height still shares a plane while 1 does not, and
    /// a tilt of 2 degrees still shares while 3 does not. In the last row the third marker at 0.004
    /// joins the first group although the marker at 1 lies between them in creation order, which
    /// leaves two groups.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f }, new float[] { 0, 0 }, 2)]
    [InlineData(new[] { 1f, 0f }, new float[] { 0, 0 }, 2)]
    [InlineData(new[] { 0f, 0.005f }, new float[] { 0, 0 }, 1)]
    [InlineData(new[] { 0f, 0f }, new float[] { 0, 3 }, 2)]
    [InlineData(new[] { 0f, 0f }, new float[] { 0, 2 }, 1)]
    [InlineData(new[] { 0f, 1f, 0.004f }, new float[] { 0, 0, 0 }, 2)]
    public void Markers_group_by_the_plane_they_lie_in(float[] heights, float[] tilts, int groups)
    {
        var renderers = heights.Select((h, i) => Marker(h, tilts[i])).ToList();

        var found = Groups();

        Assert.Equal(groups, found.rendererGroups.Count);
        // The sum over the groups shows that no renderer is dropped or put into two groups.
        Assert.Equal(renderers.Count, found.rendererGroups.Sum(g => g.renderers.Count));
        Assert.Same(renderers[0], found.rendererGroups[0].renderers.First());
    }

    [Fact]
    public void Hidden_markers_and_markers_without_a_renderer_form_no_group()
    {
        // Three separate reasons to be left out: a disabled renderer, a layer the camera does not
        // draw, and a marker without a renderer. The mask ~(1 << 5) clears bit 5 alone, so the
        // other layers stay visible.
        Marker(0).Enabled = false;
        Marker(1).SceneObject.Layer = 5;
        _camera.CullingMask = ~(1 << 5);
        new SceneObject(_fixture.World, "Bare").AddComponent<ReflectPlanar>();

        Assert.Empty(Groups().rendererGroups);
    }

    [Fact]
    public void Groups_come_back_from_the_pool_and_descriptors_compare_by_plane()
    {
        var groups = new PlanarRendererGroups();
        Marker(0);
        ReflectPlanar.GetVisiblePlanarGroups(_fixture.World, groups);
        var first = Assert.Single(groups.rendererGroups);
        // Refilling the same container must replace its content; if the earlier group were kept,
        // there would be two.
        ReflectPlanar.GetVisiblePlanarGroups(_fixture.World, groups);
        Assert.Single(groups.rendererGroups);

        var a = new PlanarDescriptor { position = Vector3.Zero, normal = Vector3.UnitY };
        // Moved by 5 and -2 within the plane and by 0.005 along its normal. It still equals a,
        // because sliding within a plane gives the same plane.
        var b = new PlanarDescriptor { position = new Vector3(5, 0.005f, -2), normal = Vector3.UnitY };
        Assert.True(a == b);
        Assert.True(a != b with { normal = Vector3.UnitX });
        Assert.False(a.Equals("plane"));
        // The group object from the first call is handed out again by the second, so a caller must
        // not hold on to a group across calls.
        Assert.Same(first, groups.rendererGroups[0]);
    }

    /// <summary>
    /// Puts the feature alone into a fresh configuration, makes that the active pipeline asset and
    /// renders with empty lists, so the compute dispatches in the frame come from the feature under
    /// test.
    /// </summary>
    private CameraFrame Render(ScreenSpacePlanarReflectionFeature feature, Camera? camera = null, int width = 64, int height = 32)
    {
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(feature);
        GraphicsSettings.RenderPipelineAsset = configuration;
        return _pipeline.Render(camera ?? _camera, [], new RenderTextureDescriptor(width, height), []);
    }

    private static ScreenSpacePlanarReflectionFeature Feature() => new() { _material = new Material(Shader.Find(PackagedRenderTypes.PlanarReflectionShader)!), _computeShader = SsprComputeShader.Create() };

    [Fact]
    public void Each_plane_gets_its_reflection_texture_and_its_renderers_drawn_with_the_material()
    {
        var floor = Marker(0);
        var stage = Marker(1);
        var feature = Feature();

        // Neither side is a multiple of 8: 1082 / 8 = 135.25 needs 136 groups, and 2340 / 8 =
        // 292.5 needs 293.
        var frame = Render(feature, width: 1082, height: 2340);

        var dispatches = frame.Commands.Where(c => c.Kind == RenderCommandKind.DispatchCompute).ToList();
        // Two planes with three kernels each: one clear and two drawing passes.
        Assert.Equal(6, dispatches.Count);
        // Rounded up: the right and bottom strips are covered too.
        Assert.All(dispatches, d => Assert.Equal((136, 293, 1), d.ThreadGroups));
        Assert.Equal(["Clear", "DrawReflectionTex1", "DrawReflectionTex2"], dispatches.Take(3).Select(d => d.ComputeShader!.Kernels[d.Kernel].Name));
        // Every third dispatch is the Clear that opens a plane's run, so this shows that the plane
        // is already set for a run's first kernel, and that height 0 comes before height 1.
        Assert.Equal([0f, 1f], dispatches.Where((_, i) => i % 3 == 0).Select(d => d.ComputeParameters!.Vectors["_PlanarPosition"].Y));
        var draws = frame.Commands.Where(c => c.Kind == RenderCommandKind.DrawRenderers && c.Material == feature._material).SelectMany(c => c.Draws).Select(d => d.Renderer);
        Assert.Equal([floor, stage], draws);
        var take = frame.Commands.First(c => c.Kind == RenderCommandKind.GetTemporary && c.Name == "_ReflectionTex");
        // A compute kernel writes to this texture, hence random write and a single sample.
        Assert.Equal((true, 1), (take.Descriptor.RandomWrite, take.Descriptor.MsaaSamples));
        Assert.Contains(frame.Commands, c => c.Kind == RenderCommandKind.SetGlobalTexture && c.Name == "_ReflectionTex");
        // Temporaries and command buffers must both be given back by the end of the frame,
        // otherwise they would pile up frame after frame.
        Assert.Empty(frame.LiveTemporaries);
        Assert.Equal(0, _fixture.World.Graphics.CommandBuffers.TakenCount);
    }

    [Fact]
    public void Overlay_cameras_and_a_feature_missing_its_material_or_compute_shader_enqueue_nothing()
    {
        // With a visible marker in place, a missing dispatch can only come from the camera type or
        // from the part the feature lacks.
        Marker(0);
        var overlay = new SceneObject(_fixture.World, "Overlay").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;

        Assert.DoesNotContain(Render(Feature(), overlay).Commands, c => c.Kind == RenderCommandKind.DispatchCompute);
        Assert.DoesNotContain(Render(new ScreenSpacePlanarReflectionFeature { _material = new Material("m") }).Commands, c => c.Kind == RenderCommandKind.DispatchCompute);
        Assert.DoesNotContain(Render(new ScreenSpacePlanarReflectionFeature { _computeShader = SsprComputeShader.Create() }).Commands, c => c.Kind == RenderCommandKind.DispatchCompute);
    }

    [Fact]
    public void Excluding_the_background_picks_the_kernels_two_further_on()
    {
        Marker(0);
        var feature = Feature();
        // The pass is reached through the feature after this first frame. The flag set on it has
        // to last into the second frame, which uses the same feature in a new configuration.
        Render(feature);
        feature._pass!._ssprTexGenerator.excludeBackground = true;

        // The feature binds the shader again each frame, which finds the kernels again.
        var names = Render(feature).Commands.Where(c => c.Kind == RenderCommandKind.DispatchCompute).Select(d => d.ComputeShader!.Kernels[d.Kernel].Name);

        Assert.Equal(["Clear", "DrawReflectionTex1ExcludeBackground", "DrawReflectionTex2ExcludeBackground"], names);
    }

    [Fact]
    public void A_generator_without_compute_shader_warns_once_and_draws_nothing()
    {
        var generator = new SSPRTexGenerator("_ReflectionTex");
        var buffer = new CommandBuffer();
        var data = new RenderingData(_camera, new RenderTextureDescriptor(16, 16), new VolumeStack());
        using var log = new LogCapture(_fixture.World);

        // Rendered twice so that a warning on each call would show up as two log entries.
        generator.Render(buffer, ref data, default);
        generator.Render(buffer, ref data, default);

        Assert.Empty(buffer.Commands);
        Assert.Single(log.Entries, e => e.Text == "missing compute shader");
    }

    [Fact]
    public void Blur_with_down_sampling_three_works_at_a_quarter_size_then_copies_back_and_releases_everything()
    {
        // Down-sampling 3 means two halvings, since 1 stands for full size: 100 x 60 becomes 50 x
        // 30 and then 25 x 15. A second 25 x 15 target lets the blur alternate between two
        // textures.
        var blitter = new BlurBlitter { blurType = BlurType.Box, downSample = 3, iteratorCount = 2 };
        var source = new RenderTargetId("_Source");
        blitter.SetSource(source, new RenderTextureDescriptor(100, 60));
        var buffer = new CommandBuffer();

        blitter.Render(buffer);

        var takes = buffer.Commands.Where(c => c.Kind == RenderCommandKind.GetTemporary).Select(c => (c.Descriptor.Width, c.Descriptor.Height, c.Descriptor.PointFilter));
        Assert.Equal([(50, 30, false), (25, 15, false), (25, 15, true)], takes);
        var blits = buffer.Commands.Where(c => c.Kind == RenderCommandKind.Blit).ToList();
        // Two blits shrink the image, two iterations take two blits each, and one copies the
        // result back: 7 in total.
        Assert.Equal(2 + 2 * 2 + 1, blits.Count);
        Assert.Equal(source, blits[^1].Destination);
        Assert.Null(blits[^1].Material);
        var taken = buffer.Commands.Where(c => c.Kind == RenderCommandKind.GetTemporary).Select(c => c.Name).ToHashSet();
        var released = buffer.Commands.Where(c => c.Kind == RenderCommandKind.ReleaseTemporary).Select(c => c.Name).ToHashSet();
        Assert.Equal(taken, released);
        // The source belongs to the caller, so the blitter releases just the temporaries it took
        // itself.
        Assert.DoesNotContain(source.Name, released);
    }

    [Fact]
    public void Blur_settings_clamp_and_a_missing_shader_warns()
    {
        var blitter = new BlurBlitter { iteratorCount = 9, downSample = 0, boxKernelSizeHalf = 7, blurScale = 0.5f };
        // The setters clamp instead of throwing: 9 iterations become 5, down-sampling 0 becomes 1,
        // half size 7 becomes 4 and scale 0.5 becomes 1. The next lines show the opposite ends,
        // with -1 iterations becoming 0 and down-sampling 8 becoming 5.
        Assert.Equal((5, 1, 4, 1f), (blitter.iteratorCount, blitter.downSample, blitter.boxKernelSizeHalf, blitter.blurScale));
        blitter.iteratorCount = -1;
        blitter.downSample = 8;
        Assert.Equal((0, 5), (blitter.iteratorCount, blitter.downSample));

        var buffer = new CommandBuffer();
        blitter.SetSource(new RenderTargetId("_Source"), new RenderTextureDescriptor(8, 8));
        blitter.blurType = BlurType.None;
        blitter.Render(buffer);
        Assert.Empty(buffer.Commands);

        // The iteration count is still 0 from above. With no iterations and no down-sampling there
        // is nothing to do, so no command is recorded even though a blur type is chosen.
        blitter.blurType = BlurType.BoxBilinear;
        blitter.downSample = 1;
        blitter.Render(buffer);
        Assert.Empty(buffer.Commands);

        blitter.iteratorCount = 1;
        blitter.Render(buffer);
        var material = buffer.Commands.First(c => c.Kind == RenderCommandKind.Blit).Material!;
        // The conditional reduces a positive kernel size to 1, so the test does not depend on its
        // exact value; the fallback -1 would give 0 if the property had never been set.
        Assert.Equal((BlurBlitter.BoxShaderName, true, 1), (material.Shader, material.IsKeywordEnabled(BlurBlitter.BilinearKeyword), material.GetInt("_KernelSize", -1) > 0 ? 1 : 0));
    }

    [Fact]
    public void The_clear_and_mirror_kernels_cover_the_edge_strips_and_mirror_a_point_above_the_plane()
    {
        // 21 x 13: five pixels right and five at the bottom lie past the last whole group of 8.
        const int width = 21, height = 13;
        var shader = SsprComputeShader.Create();
        // Filled with 99 so that a pixel the Clear kernel misses stays visible.
        var result = Texture.FromPixels("result", width, height, Enumerable.Repeat((byte)99, width * height * 4).ToArray());
        var color = Texture.FromPixels("color", width, height, Enumerable.Repeat((byte)200, width * height * 4).ToArray());
        // Three bytes of 255 make the largest 24-bit depth, the far plane, so each pixel starts
        // out as background.
        var depth = Texture.FromPixels("depth", width, height, Enumerable.Repeat((byte)255, width * height * 4).ToArray());
        _camera.Transform.LocalPosition = new Vector3(0, 1, 5);
        _camera.FieldOfView = 60;
        // Set before the projection matrix is read below, so that screen and image have the same
        // 21 x 13 shape.
        _fixture.World.Screen.Width = width;
        _fixture.World.Screen.Height = height;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = _camera.WorldToCameraMatrix * GpuProjection.Of(_camera.ProjectionMatrix, false);
        Matrix4x4.Invert(vp, out var inverse);
        // One pixel of the image holds a point 0.5 above the floor at the view's centre line.
        var point = new Vector3(0, 0.5f, 0);
        // Projects the point by hand to find its pixel. X is 0 in clip space, so px is 0.5 * 21 =
        // 10.5, cut to 10.
        var clip = Vector4.Transform(new Vector4(point, 1), vp);
        int px = (int)((clip.X / clip.W * 0.5f + 0.5f) * width);
        int py = (int)((clip.Y / clip.W * 0.5f + 0.5f) * height);
        // Depth is scaled to 24 bits (16777215 is 2^24 - 1) and split over red, green and blue
        // with the high byte first; 0x123456 would be stored as 0x12, 0x34, 0x56.
        uint z = (uint)((clip.Z / clip.W * 0.5f + 0.5f) * 16777215f);
        // Pixel rows are stored from the top while py counts from the bottom, so py 0 is row 12 of
        // 13; each pixel takes four bytes.
        int at = ((height - 1 - py) * width + px) * 4;
        (depth.Pixels![at], depth.Pixels[at + 1], depth.Pixels[at + 2]) = ((byte)(z >> 16), (byte)(z >> 8), (byte)z);
        (color.Pixels![at], color.Pixels[at + 1], color.Pixels[at + 2]) = (255, 0, 0);
        shader.SetVector("_MainTex_TexelSize", new Vector4(1f / width, 1f / height, width, height));
        shader.SetMatrix("_MatrixVP", vp);
        shader.SetMatrix("_MatrixInvVP", inverse);
        shader.SetVector("_PlanarPosition", Vector4.Zero);
        shader.SetVector("_PlanarNormal", Vector4.UnitY);
        // Textures are bound per kernel index, unlike the vectors and matrices above, so each
        // kernel needs its own three bindings.
        for (int k = 0; k < shader.Kernels.Count; k++)
        {
            shader.SetTexture(k, "_Result", result);
            shader.SetTexture(k, RenderTargetId.CameraColorTextureName, color);
            shader.SetTexture(k, "_CameraDepthTexture", depth);
        }
        // 21 gives 3 groups and 13 gives 2, which span 24 x 16 pixels. The last groups therefore
        // reach past the image, and the kernels have to cope with that.
        int groupsX = SSPRTexGenerator.GroupCount(width), groupsY = SSPRTexGenerator.GroupCount(height);

        shader.Dispatch(shader.FindKernel("Clear"), groupsX, groupsY, 1);
        Assert.All(result.Pixels!, b => Assert.Equal(0, b));
        // This variant skips pixels at background depth, so the one planted red pixel is the sole
        // source that may leave a trace.
        shader.Dispatch(shader.FindKernel("DrawReflectionTex1ExcludeBackground"), groupsX, groupsY, 1);

        // Where the kernel places the pixel: its centre at the stored depth, mirrored below the floor.
        var seen = Vector4.Transform(new Vector4((px + 0.5f) / width * 2 - 1, (py + 0.5f) / height * 2 - 1, z / 16777215f * 2 - 1, 1), inverse);
        // The inverse projection yields homogeneous coordinates, and dividing by W turns them back
        // into a world position.
        var world = new Vector3(seen.X, seen.Y, seen.Z) / seen.W;
        // Guards the set-up: after rounding to a pixel centre and to 24-bit depth, the point must
        // still lie clearly above the floor, or its mirror image would prove little.
        Assert.True(world.Y > 0.3f);
        // The floor is y = 0, so mirroring is a change of sign in Y; projecting the mirrored point
        // gives the pixel where the reflection must land.
        var mirror = Vector4.Transform(new Vector4(world with { Y = -world.Y }, 1), vp);
        int mx = (int)MathF.Floor((mirror.X / mirror.W * 0.5f + 0.5f) * width);
        int my = (int)MathF.Floor((mirror.Y / mirror.W * 0.5f + 0.5f) * height);
        int written = ((height - 1 - my) * width + mx) * 4;
        Assert.True(result.Pixels!.Count(b => b != 0) > 0, $"nothing written; mirror expected at {mx},{my}, point at {px},{py}");
        // Red is taken from the colour texture, but the alpha of 255 is the kernel's own, since
        // the source pixel holds 200 there. The count below can thus use a non-zero alpha as the
        // sign of a written pixel.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, result.Pixels![written..(written + 4)]);
        Assert.Equal(1, Enumerable.Range(0, width * height).Count(i => result.Pixels[i * 4 + 3] != 0));
    }

    [Fact]
    public void The_mirrored_camera_reflects_the_main_camera_about_a_rotated_surface()
    {
        _camera.Transform.LocalPosition = new Vector3(0, 3, 4);
        _camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        _camera.FieldOfView = 50;
        var surface = new SceneObject(_fixture.World, "Mirror");
        surface.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Tilted a quarter turn about Z: its local up is world -X, so the plane is x = 0 through (0, 1, 0).
        surface.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Moves the camera off the plane x = 0; at (0, 3, 4) it would be its own mirror image and
        // the position check would prove nothing.
        _camera.Transform.LocalPosition = new Vector3(2, 3, 4);
        var reflection = surface.AddComponent<PlannerReflection>();
        try
        {
            reflection.UpdateMirrorPose();

            var mirrored = reflection.reflectionCamera!;
            AssertNear(new Vector3(-2, 3, 4), mirrored.Transform.Position);
            // Cameras look along their local -Z, and mirroring about x = 0 flips the sign of the X
            // part of that direction.
            var forward = Vector3.Transform(-Vector3.UnitZ, _camera.Transform.Rotation);
            AssertNear(forward with { X = -forward.X }, Vector3.Transform(-Vector3.UnitZ, mirrored.Transform.Rotation));
            Assert.Equal((50f, CameraType.Reflection, _camera.Depth - 1), (mirrored.FieldOfView, mirrored.CameraType, mirrored.Depth));
            var texture = mirrored.TargetTexture!;
            // The texture has mip levels but does not fill them by itself, which is why the
            // component's frame handler has to record a mipmap generation.
            Assert.Equal((_fixture.World.Screen.Width, true, false, 1), (texture.Width, texture.Descriptor.UseMipMap, texture.Descriptor.AutoGenerateMips, texture.Descriptor.MsaaSamples));
            Assert.False(mirrored.SceneObject.GetComponent<CameraRenderSettings>()!.RenderPostProcessing);
        }
        finally
        {
            // Disabling also runs when an assertion throws, so the component's registration does
            // not outlive the test.
            reflection.Enabled = false;
        }
    }

    [Fact]
    public void Only_the_first_mirrored_camera_registers_and_only_its_disabling_clears_the_registration()
    {
        var first = new SceneObject(_fixture.World, "First").AddComponent<PlannerReflection>();
        var second = new SceneObject(_fixture.World, "Second").AddComponent<PlannerReflection>();
        try
        {
            Assert.True(first.m_isReg);
            // The second component gets no camera of its own while the first is registered in the
            // same world.
            Assert.Null(second.reflectionCamera);

            // Switching the second off and on must neither clear the first one's registration nor
            // add a second handler.
            second.Enabled = false;
            second.Enabled = true;
            Assert.True(first.m_isReg);

            // One handler: the reflection camera's frame starts with one mipmap generation.
            var reflectionCamera = first.reflectionCamera!;
            var frame = _pipeline.Render(reflectionCamera, [], new RenderTextureDescriptor(8, 8), []);
            Assert.Single(frame.Commands, c => c.Kind == RenderCommandKind.GenerateMips);
            Assert.Same(first.reflectionTexture, frame.GlobalTextures["_ReflectionTexture"].Texture);
            // The handler acts on the reflection camera's frames alone, so a frame of the main
            // camera generates no mipmaps.
            Assert.DoesNotContain(_pipeline.Render(_camera, [], new RenderTextureDescriptor(8, 8), []).Commands, c => c.Kind == RenderCommandKind.GenerateMips);

            first.Enabled = false;
            Assert.False(first.m_isReg);
            Assert.False(first.reflectionTexture!.IsCreated);
            // The camera reference was kept from before the disabling, so rendering with it again
            // shows that the handler is gone.
            Assert.DoesNotContain(_pipeline.Render(reflectionCamera, [], new RenderTextureDescriptor(8, 8), []).Commands, c => c.Kind == RenderCommandKind.GenerateMips);
        }
        finally
        {
            first.Enabled = false;
            second.Enabled = false;
        }
    }

    [Fact]
    public void Markers_and_the_mirrored_camera_belong_to_their_world_so_a_second_world_keeps_its_own()
    {
        using var other = new SystemFixture();
        // The second world needs a main camera under the same name, as names are looked up per
        // world.
        new SceneObject(other.World, UIRoot.MainCameraName).AddComponent<Camera>();
        var surface = new SceneObject(other.World, "Surface");
        surface.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        surface.AddComponent<ReflectPlanar>();
        var mine = new SceneObject(_fixture.World, "Mine").AddComponent<PlannerReflection>();
        var theirs = new SceneObject(other.World, "Theirs").AddComponent<PlannerReflection>();

        Assert.Empty(Groups().rendererGroups);
        var groups = new PlanarRendererGroups();
        ReflectPlanar.GetVisiblePlanarGroups(other.World, groups);
        Assert.Single(groups.rendererGroups);
        // Within one world the later component would have had no camera; with a world each, both
        // get one.
        Assert.NotNull(mine.reflectionCamera);
        Assert.NotNull(theirs.reflectionCamera);
    }

    /// <summary>
    /// Mirrored poses go through float trigonometry, so vectors are compared by distance and not
    /// for exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
