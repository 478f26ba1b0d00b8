/*
 * Checks how RenderPipeline turns a camera, a list of culled renderers, a target descriptor and
 * volumes into a frame of recorded commands. The constructor builds one camera and two renderers,
 * and a test then sets the static GraphicsSettings.RenderPipelineAsset before calling Render,
 * because the pipeline takes its features from there. Small nested passes and features put
 * recognisable commands into the frame, or keep the data they were handed, so that order, targets
 * and switches can be asserted. The remaining tests cover volume blending and profiles, the
 * configuration file reader and the reported GPU name.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class RenderPipelineTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly Camera _camera;
    private readonly RenderPipeline _pipeline;
    /// <summary>
    /// Holds Glass at index 0 and Rock at index 1; the layer test relies on these positions.
    /// </summary>
    private readonly List<MaterialRenderer> _culled = [];

    public RenderPipelineTests()
    {
        _pipeline = new RenderPipeline(_fx.World.Graphics);
        _camera = new SceneObject(_fx.World, "Camera").AddComponent<Camera>();
        // The transparent renderer is added first on purpose: Rock can only be drawn before Glass
        // if the pipeline goes by render queue and not by list order.
        foreach (var (name, queue) in new[] { ("Glass", 3000), ("Rock", 2000) })
        {
            var renderer = new SceneObject(_fx.World, name).AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cube();
            renderer.SharedMaterial = new Material(name) { RenderQueue = queue };
            _culled.Add(renderer);
        }
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>Records its steps into the frame, taking a temporary target it never releases.</summary>
    private sealed class MarkerPass(string name, RenderPassEvent when) : ScriptableRenderPass
    {
        /// <summary>
        /// Goes up once per Execute, so after two renders it shows whether the pass ran in both
        /// frames.
        /// </summary>
        public int Executed { get; private set; }

        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget)
        {
            // The event is set on configuring and not on construction. The order test reads its
            // second frame, by which time the passes already carry their events.
            RenderPassEvent = when;
            // Copies the camera's descriptor but asks for one sample, so the recorded target must
            // show 1 even where the camera has 4.
            buffer.GetTemporaryRT(new RenderTargetId("_Temp" + name), cameraTarget with { MsaaSamples = 1 });
        }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            Executed++;
            var buffer = context.CommandBuffers.Get(name);
            // The sample's name marks the place of this pass in the command list, which is how the
            // order test finds it.
            buffer.BeginSample(name);
            buffer.Blit(RenderTargetId.CameraTarget, new RenderTargetId("_Temp" + name));
            buffer.SetGlobalTexture("_Global" + name, new RenderTargetId("_Temp" + name));
            context.ExecuteCommandBuffer(buffer);
            // The buffer goes back to the pool after its commands were handed to the context.
            // Without this, TakenCount would not return to 0.
            context.CommandBuffers.Release(buffer);
        }
    }

    private sealed class MarkerFeature(params MarkerPass[] passes) : ScriptableRendererFeature
    {
        public int Created { get; private set; }

        public override void Create() => Created++;

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
        {
            foreach (var pass in passes)
            {
                // Passes are enqueued in constructor order, whatever their events, which leaves
                // the sorting to the renderer.
                renderer.EnqueuePass(pass);
            }
        }
    }

    /// <summary>
    /// The initial values given here (0, white, off) are the defaults that a blended result falls
    /// back to when no volume overrides a parameter.
    /// </summary>
    private sealed class TestVolume : VolumeComponent
    {
        public FloatParameter width = new(0);
        public ColorParameter tint = new(Color.White);
        public BoolParameter on = new(false);
    }

    [Fact]
    public void Passes_run_by_event_around_the_opaque_and_transparent_draws_and_their_targets_are_released_at_the_end()
    {
        var late = new MarkerPass("Late", RenderPassEvent.AfterRenderingTransparents);
        var early = new MarkerPass("Early", RenderPassEvent.BeforeRenderingOpaques);
        var middle = new MarkerPass("Middle", RenderPassEvent.AfterRenderingOpaques);
        // Enqueued as late, early, middle, so the expected order can't come about by keeping the
        // order of enqueuing.
        var feature = new MarkerFeature(late, early, middle);
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(feature);
        // An inactive feature must add nothing; were its pass run, "Off" would appear in the order
        // below.
        configuration.Features.Add(new MarkerFeature(new MarkerPass("Off", RenderPassEvent.BeforeRendering)) { IsActive = false });
        GraphicsSettings.RenderPipelineAsset = configuration;

        // The first frame is thrown away. Rendering twice shows that Create runs once per feature
        // while its passes run in each frame.
        _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32, 4), []);
        var frame = _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32, 4), []);

        // Reduces the frame to one list of names: a pass gives its sample name, a queue draw the
        // name of its first renderer. Rock stands for the opaque draw and Glass for the
        // transparent one.
        var order = frame.Commands.Where(c => c.Kind is RenderCommandKind.BeginSample or RenderCommandKind.DrawRenderers)
            .Select(c => c.Kind == RenderCommandKind.DrawRenderers ? c.Draws[0].Renderer.SceneObject.Name : c.Name);
        Assert.Equal(["Early", "Rock", "Middle", "Glass", "Late"], order);
        Assert.Equal(1, feature.Created);
        Assert.Equal(2, late.Executed);
        Assert.Equal(1, frame.Commands.First(c => c.Kind == RenderCommandKind.GetTemporary).Descriptor.MsaaSamples);
        // Names are sorted before comparing, so the test fixes which targets are released but not
        // in what order.
        Assert.Equal(["_TempEarly", "_TempLate", "_TempMiddle"], frame.Commands.Where(c => c.Kind == RenderCommandKind.ReleaseTemporary).Select(c => c.Name).Order());
        // MarkerPass never releases its target, so an empty set here means the pipeline did it.
        Assert.Empty(frame.LiveTemporaries);
        Assert.Equal(new RenderTargetId("_TempLate"), frame.GlobalTextures["_GlobalLate"]);
        Assert.Equal(0, _fx.World.Graphics.CommandBuffers.TakenCount);
    }

    /// <summary>Records two instanced draws into one buffer, clearing it between them.</summary>
    private sealed class CrowdPass : ScriptableRenderPass
    {
        /// <summary>
        /// One array and one property block serve both rows and all frames, so a command that kept
        /// a reference would change when they are refilled.
        /// </summary>
        private readonly Matrix4x4[] _placements = new Matrix4x4[2];
        private readonly MaterialPropertyBlock _colors = new();

        public float Step { get; set; }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            var buffer = context.CommandBuffers.Get("crowd");
            for (int row = 0; row < 2; row++)
            {
                // With Step 1, row 0 places copies at X 1 and 11 with colour 1, and row 1 at 2 and
                // 12 with colour 2.
                _placements[0] = Matrix4x4.CreateTranslation(Step + row, 0, 0);
                _placements[1] = Matrix4x4.CreateTranslation(Step + row + 10, 0, 0);
                _colors.SetVectorArray("_BaseColor", [new Vector4(Step + row), Vector4.One]);
                buffer.DrawMeshInstanced(Mesh.Cube(), 0, new Material("crowd"), 0, _placements, 2, _colors);
                context.ExecuteCommandBuffer(buffer);
                // The buffer is emptied and refilled right after being executed, so the frame must
                // have taken its own copy of the commands by then.
                buffer.Clear();
            }
            context.CommandBuffers.Release(buffer);
        }
    }

    [Fact]
    public void Commands_refilled_for_a_later_recording_leave_what_a_frame_already_holds_as_it_was()
    {
        var crowd = new CrowdPass { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new PassFeature(crowd));
        GraphicsSettings.RenderPipelineAsset = configuration;
        // Frame copies its numbers into an array before returning, so the second render can't
        // alter what was read from the first.
        var (first, second) = (Frame(1), Frame(5));

        // The buffer's commands are filled again for the second row; the frame keeps copies of the first.
        Assert.Equal([(1f, 11f, 1f), (2f, 12f, 2f)], first);
        Assert.Equal([(5f, 15f, 5f), (6f, 16f, 6f)], second);

        (float, float, float)[] Frame(float step)
        {
            crowd.Step = step;
            var frame = _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32), []);
            return [.. frame.Commands.Where(c => c.Kind == RenderCommandKind.DrawMeshInstanced)
                .Select(c => (c.Matrices[0].Translation.X, c.Matrices[1].Translation.X, c.Properties!.GetVectorArray("_BaseColor")![0].X))];
        }
    }

    /// <summary>Draws into a temporary target and leaves it set.</summary>
    private sealed class TargetPass : ScriptableRenderPass
    {
        /// <summary>
        /// The mask is neither released nor replaced as the render target; both are left to the
        /// pipeline, and the test looks for both steps.
        /// </summary>
        public override void Execute(RenderContext context, ref RenderingData data)
        {
            var buffer = context.CommandBuffers.Get();
            buffer.GetTemporaryRT(new RenderTargetId("_Mask"), data.CameraTarget);
            buffer.SetRenderTarget(new RenderTargetId("_Mask"));
            buffer.ClearRenderTarget(Color.Black);
            context.ExecuteCommandBuffer(buffer);
            context.CommandBuffers.Release(buffer);
        }
    }

    [Fact]
    public void The_pipelines_own_queues_draw_into_the_camera_target_whatever_a_pass_left_set()
    {
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new PassFeature(new TargetPass { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques }));
        GraphicsSettings.RenderPipelineAsset = configuration;

        var frame = _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32), []);

        var kinds = frame.Commands.Select(c => c.Kind == RenderCommandKind.SetRenderTarget ? "target " + c.Destination : c.Kind.ToString());
        // The opaque draw needs no target command because nothing has changed the target yet.
        // After the pass, the camera target is set again before the transparent draw, which would
        // otherwise go into _Mask. The release comes last.
        Assert.Equal(["DrawRenderers", "GetTemporary", "target _Mask", "ClearRenderTarget", "target camera target", "DrawRenderers", "ReleaseTemporary"], kinds);
        Assert.True(frame.ActiveTarget.IsCameraTarget);
    }

    /// <summary>Keeps what it was handed for the camera.</summary>
    private sealed class RecordingPass : ScriptableRenderPass
    {
        /// <summary>
        /// Keeps its default value until Execute runs, so a null Camera in it means that the pass
        /// did not run.
        /// </summary>
        public RenderingData Seen { get; private set; }

        public override void Execute(RenderContext context, ref RenderingData data) => Seen = data;
    }

    /// <summary>
    /// The rows are: everything on, every camera switch off, and the camera asking for shadows that
    /// the configuration does not support. Only the last separates the two conditions for shadows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, true, false)]
    public void A_cameras_switches_take_its_samples_its_volumes_and_its_shadows(bool antialiasing, bool postProcessing, bool shadows, bool configurationShadows)
    {
        var pass = new RecordingPass { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        var configuration = new RenderPipelineConfiguration { SupportsShadows = configurationShadows };
        configuration.Features.Add(new PassFeature(pass));
        GraphicsSettings.RenderPipelineAsset = configuration;
        var switches = _camera.SceneObject.AddComponent<CameraRenderSettings>();
        (switches.Antialiasing, switches.RenderPostProcessing, switches.RenderShadows) = (antialiasing, postProcessing, shadows);
        var volume = new SceneObject(_fx.World, "Volume").AddComponent<Volume>();
        var settings = volume.profile.Add<TestVolume>();
        // The default width is 0, so reading 3 in the pass proves that the volume was blended, and
        // reading 0 that it was skipped.
        settings.width.value = 3;
        settings.width.overrideState = true;

        _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32, 4), [volume]);

        // The descriptor asks for 4 samples; switching antialiasing off must bring that down to 1.
        Assert.Equal(antialiasing ? 4 : 1, pass.Seen.CameraTarget.MsaaSamples);
        Assert.Equal(postProcessing ? 3 : 0, pass.Seen.Volumes.GetComponent<TestVolume>().width.value);
        Assert.Equal(postProcessing, pass.Seen.PostProcessingEnabled);
        // Shadows need both the camera's switch and the configuration's support.
        Assert.Equal(shadows && configurationShadows, pass.Seen.ShadowsEnabled);
    }

    [Fact]
    public void An_overlay_camera_draws_its_queues_without_the_features_passes()
    {
        var pass = new RecordingPass { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        var configuration = new RenderPipelineConfiguration();
        configuration.Features.Add(new PassFeature(pass));
        GraphicsSettings.RenderPipelineAsset = configuration;
        _camera.RenderType = CameraRenderType.Overlay;

        var frame = _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32), []);

        Assert.Null(pass.Seen.Camera);
        // Rock and Glass are in different queues, so both draws must remain although the feature's
        // pass is left out.
        Assert.Equal(2, frame.Commands.Count(c => c.Kind == RenderCommandKind.DrawRenderers));
    }

    /// <summary>
    /// Enqueues a ready-made pass. The pass sets no event of its own, so the test gives it one when
    /// creating it.
    /// </summary>
    private sealed class PassFeature(ScriptableRenderPass pass) : ScriptableRendererFeature
    {
        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(pass);
    }

    [Fact]
    public void Without_a_configuration_the_camera_draws_opaque_then_transparent_in_its_layers()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        // Index 1 is Rock. It moves to layer 5, and the mask below has every bit set but that one,
        // so the camera sees only Glass.
        _culled[1].SceneObject.Layer = 5;
        _camera.CullingMask = ~(1 << 5);

        var frame = _pipeline.Render(_camera, _culled, new RenderTextureDescriptor(32, 32), []);

        // A single command also shows that a queue with nothing visible records no empty draw.
        var draw = Assert.Single(frame.Commands);
        Assert.Equal(["Glass"], draw.Draws.Select(d => d.Renderer.SceneObject.Name));
    }

    [Fact]
    public void The_volume_stack_blends_overridden_parameters_by_priority_and_weight_and_falls_back_to_defaults()
    {
        var low = new VolumeProfile();
        var lowSettings = low.Add<TestVolume>();
        lowSettings.width.value = 2;
        lowSettings.width.overrideState = true;
        lowSettings.on.value = true;
        lowSettings.on.overrideState = true;
        var high = new VolumeProfile();
        var highSettings = high.Add<TestVolume>();
        highSettings.width.value = 4;
        highSettings.width.overrideState = true;
        // The tint is changed but overrideState is not set, so the blend must ignore it and stay
        // white.
        highSettings.tint.value = Color.Black;
        var first = new SceneObject(_fx.World, "Low").AddComponent<Volume>();
        first.sharedProfile = low;
        var second = new SceneObject(_fx.World, "High").AddComponent<Volume>();
        second.sharedProfile = high;
        second.priority = 1;
        second.weight = 0.5f;
        var stack = _pipeline.StackOf(_camera);

        // The volumes are passed with the higher priority first, so the right result depends on
        // sorting. Width goes from the default 0 to Low's 2, then halfway to High's 4, giving 3.
        // If High came first, Low would end it at 2.
        stack.Update([second, first]);
        var blended = stack.GetComponent<TestVolume>();
        Assert.Equal((3f, true, Color.White), (blended.width.value, blended.on.value, blended.tint.value));

        first.Enabled = false;
        stack.Update([first, second]);
        // With Low disabled, High blends halfway from the default 0 to 4, giving 2, and the flag
        // that only Low had set falls back to false. The component fetched earlier is read again,
        // so Update must refresh it in place.
        Assert.Equal((2f, false), (blended.width.value, blended.on.value));

        // With no volumes the previous blend must not linger; width returns to its default.
        stack.Update([]);
        Assert.Equal(0f, blended.width.value);
    }

    [Fact]
    public void A_volumes_own_profile_is_a_copy_made_on_first_access()
    {
        var shared = new VolumeProfile();
        shared.Add<TestVolume>();
        var volume = new SceneObject(_fx.World, "Volume").AddComponent<Volume>();
        volume.sharedProfile = shared;

        Assert.False(volume.HasInstantiatedProfile);
        // This first read of profile makes the copy, so the check that none exists has to come
        // before it.
        Assert.True(volume.profile.TryGet(out TestVolume own));
        own.width.value = 9;

        Assert.Same(volume.profile, volume.profile);
        Assert.True(shared.TryGet(out TestVolume original));
        // Writing 9 to the copy must leave the shared profile at its default of 0.
        Assert.Equal(0f, original.width.value);
        // A profile holds one component of a type, so adding a second TestVolume is refused.
        Assert.Throws<InvalidOperationException>(() => shared.Add<TestVolume>());
    }

    /// <summary>
    /// The rows cover an unsupported sample count, a feature type nobody registered, a feature
    /// without a type, and a root that is an array. All are reported as InvalidDataException with a
    /// message naming the cause.
    /// </summary>
    [Theory]
    [InlineData("""{"msaa": 3}""", "Multisample count 3")]
    [InlineData("""{"features": [{"type": "Nothing"}]}""", "Unknown renderer feature 'Nothing'")]
    [InlineData("""{"features": [{}]}""", "needs a \"type\"")]
    [InlineData("[]", "one JSON object")]
    public void Bad_configuration_files_are_refused(string json, string message)
    {
        using var folder = new TempFolder();
        string file = folder.Write("bad.pipeline.json", json);

        var error = Assert.Throws<InvalidDataException>(() => new RenderPipelineConfigurationReader().Read(file));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_configuration_file_gives_its_settings_and_features()
    {
        // Registration has to come before Read, which would otherwise refuse "Marker" as unknown.
        // The callback receives the contents of the entry's "settings", which is why it can ask
        // for "pass" directly.
        RendererFeatureTypes.Register("Marker", json => new MarkerFeature(new MarkerPass(json.GetProperty("pass").GetString()!, RenderPassEvent.AfterRendering)));
        using var folder = new TempFolder();
        string file = folder.Write("good.pipeline.json", """{"name": "tier", "msaa": 4, "shadows": false, "features": [{"type": "Marker", "active": false, "settings": {"pass": "p"}}]}""");

        var configuration = (RenderPipelineConfiguration)new RenderPipelineConfigurationReader().Read(file);

        Assert.Equal(("tier", 4, false), (configuration.ConfigurationName, configuration.MsaaSampleCount, configuration.SupportsShadows));
        var feature = Assert.Single(configuration.Features);
        // The entry has no name of its own, so the feature is expected to carry its type name.
        Assert.Equal(("Marker", false), (feature.Name, feature.IsActive));
    }

    [Fact]
    public void The_gpu_name_is_the_hosts_report_or_none()
    {
        // Must be read before the assignment below, since the reported name is static and replaces
        // "none" once set.
        Assert.Equal("none", SystemInfo.graphicsDeviceName);
        SystemInfo.ReportedGraphicsDeviceName = "Mesa Intel(R) UHD Graphics";
        Assert.Equal("Mesa Intel(R) UHD Graphics", SystemInfo.graphicsDeviceName);
    }
}
