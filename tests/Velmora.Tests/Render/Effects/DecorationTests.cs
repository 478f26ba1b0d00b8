/*
 * Checks scene decorations through the state they leave behind: instanced draws, transforms,
 * materials, light maps and playing clips. Components that need their fields at creation are added
 * to an inactive object, filled in, and activated last, as activation is what starts them. Effects
 * that work per frame are then advanced with the fixture's host. Where chance is involved, tests
 * switch the spread off, fix the seed or check a range.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Render.Effects;

public sealed class DecorationTests : IDisposable
{
    /// <summary>
    /// The three keys move along X from 0 to 2 and turn about Y by 0, 90 and 180 degrees: a
    /// quaternion with Y and W both 0.7071068 is a quarter turn, and Y = 1 with W = 0 a half turn.
    /// Scale stays 1.
    /// </summary>
    private const string ThreeKeys = """
        {"keyFrames":[
          {"positionX":0,"positionY":0,"positionZ":0,"rotationX":0,"rotationY":0,"rotationZ":0,"rotationW":1,"scaleX":1,"scaleY":1,"scaleZ":1},
          {"positionX":1,"positionY":0,"positionZ":0,"rotationX":0,"rotationY":0.7071068,"rotationZ":0,"rotationW":0.7071068,"scaleX":1,"scaleY":1,"scaleZ":1},
          {"positionX":2,"positionY":0,"positionZ":0,"rotationX":0,"rotationY":1,"rotationZ":0,"rotationW":0,"scaleX":1,"scaleY":1,"scaleZ":1}]}
        """;

    private readonly SystemFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static TextAsset Track(string json) => new(System.Text.Encoding.UTF8.GetBytes(json));

    // Fields are set before the crowd's creation step, as scene data sets them.
    private AnimInstancing Crowd(Action<AnimInstancing> set, Vector3 localPosition = default)
    {
        var obj = new SceneObject(_fx.World, "Crowd");
        obj.SetActive(false);
        obj.Transform.LocalPosition = localPosition;
        var crowd = obj.AddComponent<AnimInstancing>();
        crowd.mesh = Mesh.Cube();
        crowd.material = new Material("Crowd", "Crowd");
        crowd.jsonAsset = Track(ThreeKeys);
        // These are defaults; the caller's action runs after them and can replace each one before
        // activation.
        crowd.randomColors = [Color.White];
        set(crowd);
        obj.SetActive(true);
        return crowd;
    }

    /// <summary>
    /// 32 * 32 is 1024, one copy too many, and 31 * 33 is exactly 1023. The larger crowd is refused
    /// as a whole, with a log entry and no draw, instead of being cut down to the limit.
    /// </summary>
    [Theory]
    [InlineData(32, 32, false)]
    [InlineData(31, 33, true)]
    public void A_crowd_holds_at_most_1023_copies(int columns, int rows, bool built)
    {
        var crowd = Crowd(c => c.count = new Vector2(columns, rows));
        Assert.Equal(built, crowd.IsBuilt);
        _fx.Host.Step();
        Assert.Equal(built ? 1 : 0, _fx.World.Graphics.InstancedDraws.Count);
        if (built)
        {
            Assert.Equal(1023, _fx.World.Graphics.InstancedDraws[0].Count);
        }
        Assert.Equal(!built, _fx.Log.Any(l => l.Text.Contains("Can not generate more than 1023 meshes")));
    }

    [Fact]
    public void Copies_spread_between_the_corners_one_step_short_of_the_far_edges_and_turn_with_the_object()
    {
        var crowd = Crowd(_ => { }, new Vector3(1, 2, 0));
        // The near corner (-10, -10) plus the object's position (1, 2) gives (-9, -8).
        Assert.Equal(new Vector4(-9, -8, 0, 0), crowd.positions[0]);
        // With ten copies a side over a width of 20, the step is 2, so the last copy lies at -10 +
        // 9 * 2 = 8 on both axes; adding the object's position gives (9, 10).
        Assert.Equal(new Vector4(9, 10, 0, 0), crowd.positions[99]);

        var obj = new SceneObject(_fx.World, "Turned");
        obj.SetActive(false);
        // A quarter turn about Z maps (x, y) to (-y, x), so the corner (-10, -10) ends up at (10,
        // -10).
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var turned = obj.AddComponent<AnimInstancing>();
        (turned.mesh, turned.material, turned.jsonAsset, turned.randomColors) = (Mesh.Cube(), new Material(), Track(ThreeKeys), [Color.White]);
        obj.SetActive(true);
        var first = turned.positions[0];
        Assert.Equal(10, first.X, 4);
        Assert.Equal(-10, first.Y, 4);
    }

    [Fact]
    public void Without_spread_every_copy_walks_the_track_in_step_and_wraps()
    {
        // Noise 0 removes the random start offset, so all four copies begin at key 0 and can be
        // compared with one another.
        var crowd = Crowd(c => (c.animNoise, c.count) = (0, new Vector2(2, 2)));
        Assert.All(crowd.randIndex, k => Assert.Equal(0, k));
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _fx.Host.Step();
            offsets.Add(crowd.posOffset[3].X);
            Assert.All(crowd.posOffset, o => Assert.Equal(crowd.posOffset[0], o));
        }
        // The first step shows key 0 and each further one moves on by a key, so the fourth wraps
        // around the three-key track.
        Assert.Equal([0f, 1f, 2f, 0f], offsets);
        var draw = _fx.World.Graphics.InstancedDraws[0];
        Assert.False(draw.CastShadows || draw.ReceiveShadows);
        // One rotation matrix for each of the 2 * 2 copies.
        Assert.Equal(4, draw.Properties!.GetMatrixArray(AnimInstancing.RotateMatrixArray)!.Length);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_crowd_without_colours_or_keys_logs_and_builds_nothing(bool noColours, bool noKeys)
    {
        // Each case takes away just one of the two inputs, so either alone must be enough to stop
        // the build.
        var crowd = Crowd(c =>
        {
            if (noColours)
            {
                c.randomColors = [];
            }
            if (noKeys)
            {
                c.jsonAsset = Track("""{"keyFrames":[]}""");
            }
        });
        _fx.Host.Step();
        Assert.False(crowd.IsBuilt);
        Assert.Equal(0, _fx.World.Graphics.InstancedDraws.Count);
        Assert.Contains(_fx.Log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void Random_materials_split_the_same_way_from_a_fixed_seed()
    {
        string[] Split()
        {
            // The generator belongs to the world and moves on with use, so it is reset before each
            // split; otherwise the second would continue the first one's sequence.
            _fx.World.Random.InitState(42);
            var root = new SceneObject(_fx.World, "Props");
            var renderers = Enumerable.Range(0, 8).Select(i =>
            {
                var child = new SceneObject(_fx.World, $"Prop {i}");
                child.Transform.SetParent(root.Transform, false);
                return child.AddComponent<MeshRenderer>();
            }).ToList();
            var random = root.AddComponent<RandomMaterial>();
            (random.matA, random.matB) = (new Material("A"), new Material("B"));
            _fx.Host.Step();
            return [.. renderers.Select(r => r.SharedMaterial!.MaterialName)];
        }
        var first = Split();
        Assert.Equal(first, Split());
        // Two equal splits prove little if one material went everywhere, so both must occur among
        // the eight.
        Assert.Contains("A", first);
        Assert.Contains("B", first);
    }

    [Fact]
    public void Each_template_instance_appends_its_light_maps_after_the_scene_s()
    {
        _fx.World.Graphics.Lightmaps = [new LightmapData(null, null), new LightmapData(null, null)];
        MeshRenderer Instance()
        {
            var obj = new SceneObject(_fx.World, "Template");
            obj.SetActive(false);
            var renderer = obj.AddComponent<MeshRenderer>();
            var data = obj.AddComponent<TemplateLMData>();
            // The second entry has no renderer and must be passed over without stopping the rest.
            data.m_RendererInfo = [new() { renderer = renderer, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f) }, new() { renderer = null }];
            data.m_LightmapsColor = [Texture.White, Texture.White];
            data._lightmapsDir = [Texture.White, Texture.White];
            obj.SetActive(true);
            return renderer;
        }
        var first = Instance();
        // Two maps of the scene plus two of the instance make 4. The instance's own index 1 moves
        // up by the two that were there before, to 3.
        Assert.Equal(4, _fx.World.Graphics.Lightmaps.Length);
        Assert.Equal(3, first.LightmapIndex);
        Assert.Equal(new Vector4(0.5f), first.LightmapScaleOffset);
        Instance();
        // The second instance adds its own two maps even though the template data is the same, so
        // 4 becomes 6.
        Assert.Equal(6, _fx.World.Graphics.Lightmaps.Length);
    }

    [Fact]
    public void Sticks_jitter_sideways_and_start_their_first_clip_after_their_delay()
    {
        var controller = new AnimatorController();
        controller.Clips.Add(new AnimationClip("Wave", 30, 10));
        var row = new SceneObject(_fx.World, "Sticks");
        for (int i = 0; i < 3; i++)
        {
            var stick = new SceneObject(_fx.World, $"Stick {i}");
            stick.Transform.SetParent(row.Transform, false);
            // The model is the stick's first child, and that is where the animator is looked up
            // below.
            new SceneObject(_fx.World, "Model").Transform.SetParent(stick.Transform, false);
        }
        var anim = row.AddComponent<BangziAnim>();
        anim.controller = controller;
        _fx.Host.Step();
        var animators = row.Transform.Children.Select(c => c.GetChild(0).SceneObject.GetComponent<Animator>()!).ToList();
        // The jitter is random, so only its range of 0.3 to either side can be checked.
        Assert.All(row.Transform.Children, c => Assert.InRange(c.LocalPosition.X, -0.3f, 0.3f));
        Assert.All(animators, a => Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, a.CullingMode));
        // The animators exist after the first step, but their start is delayed; twelve more frames
        // must be enough for all three sticks.
        _fx.Host.Step(12);
        Assert.All(animators, a => Assert.Equal("Wave", a.PlayingClip?.Name));
    }
}
