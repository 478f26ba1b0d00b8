/*
 * Exercises the point collector, the effect helper and the material fader that sit on props,
 * effects and characters. Each test builds a small hierarchy with Node in the headless world of
 * the fixture, adds the component under test once its children exist, and then either calls it
 * directly or steps the host to let frames run. The first three tests read points back after Reset
 * or from a parsed template, the next two watch particle systems through Effect, and the last
 * compares material snapshots before and after a fade. xUnit makes a new instance for each test
 * case, so no scene object passes from one case to the next.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class CharacterHelperTests : IDisposable
{
    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Without a parent the object is a root of the fixture's world. With one, keepWorldPosition is
    /// false, so the child keeps its local pose and starts at the parent's origin.
    /// </summary>
    private SceneObject Node(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_fixture.World, name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        }
        return obj;
    }

    /// <summary>
    /// A missing point and a point without a transform both print as "null", so an expected
    /// "null,null" for the heads accepts either form.
    /// </summary>
    private static string Names(IEnumerable<DummyPoint?> points) => string.Join(",", points.Select(p => p?.transform?.Name ?? "null"));

    /// <summary>
    /// The rows pin down which rule wins. "Interactive_EndPos" counts as an interaction point and
    /// leaves the end empty; of two end positions the later, B_EndPos, is kept; DummyHead_2 is
    /// ignored because there are two head slots; and the right hand comes before the left even when
    /// the left was created first.
    /// </summary>
    [Theory]
    // Hierarchy "parent>child" pairs in creation order; interaction points, end, heads, hands.
    [InlineData("Interactive_A,Seat_EndPos,Interactive_B", "Interactive_A,Interactive_B", "Seat_EndPos", "null,null", "")]
    [InlineData("Interactive_EndPos", "Interactive_EndPos", "null", "null,null", "")]
    [InlineData("A_EndPos,B_EndPos,DummyHead_0,DummyHead_1,DummyHead_2", "", "B_EndPos", "DummyHead_0,DummyHead_1", "")]
    [InlineData("Bip001_L_Hand,Bip001_R_Hand", "", "null", "null,null", "Bip001_R_Hand,Bip001_L_Hand")]
    [InlineData("Spine>Bip001_R_Hand,Spine>Interactive_Hand,Bip001_L_Hand", "Interactive_Hand", "null", "null,null", "Bip001_R_Hand,Bip001_L_Hand")]
    public void Points_are_collected_by_name_depth_first(string hierarchy, string dummies, string endPos, string heads, string skeleton)
    {
        var root = Node("Prop");
        var made = new Dictionary<string, SceneObject>();
        foreach (string entry in hierarchy.Split(','))
        {
            var parts = entry.Split('>');
            // A parent named for the first time is created under the root and remembered, so later
            // entries reuse it: "Spine>Bip001_R_Hand" makes Spine, and "Spine>Interactive_Hand"
            // then adds a second child to the same Spine.
            var parent = parts.Length == 2 ? made.GetValueOrDefault(parts[0]) ?? (made[parts[0]] = Node(parts[0], root)) : root;
            made[parts[^1]] = Node(parts[^1], parent);
        }
        var helper = root.AddComponent<DummyHelper>();

        // Reset does the collecting from the children present at this moment, so the whole
        // hierarchy has to stand before it is called.
        helper.Reset();

        Assert.Equal(dummies, Names(helper.Dummies));
        Assert.Equal(endPos, Names([helper.GetEndPos()]));
        Assert.Equal(heads, Names([helper.DymmyHead_0, helper.DymmyHead_1]));
        Assert.Equal(skeleton, Names(helper.Skeleton));
    }

    [Fact]
    public void Points_keep_the_pose_they_were_made_in_and_the_lookups_keep_their_bounds()
    {
        var root = Node("Prop");
        var a = Node("Interactive_A", root);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Node("Interactive_B", root);
        Node("Bip001_R_Hand", root);
        var helper = root.AddComponent<DummyHelper>();
        helper.Reset();
        // Moving the node after Reset separates the two things a point holds: its transform is
        // still the live one, while its position stays at the recorded (1, 2, 3).
        a.Transform.LocalPosition = Vector3.Zero;

        var first = helper.GetDummy(0)!;
        Assert.Equal((a.Transform, new Vector3(1, 2, 3)), (first.GetTransform(), first.GetPosition()));
        Assert.Equal(90f, first.GetRotation().Y, 3);
        Assert.Equal(2, helper.GetDummyCount());
        Assert.Equal("Interactive_B", helper.GetDummy(1)!.transform!.Name);
        // With two points the valid indices are 0 and 1. Any index tried past them gives one
        // shared point on the helper's own transform, so 5 and 2 return the same object, while a
        // negative index gives null.
        var self = helper.GetDummy(5);
        Assert.Same(root.Transform, self!.transform);
        Assert.Same(self, helper.GetDummy(2));
        Assert.Null(helper.GetDummy(-1));
        Assert.Equal("Bip001_R_Hand", helper.GetSkeleton(0)!.transform!.Name);
        // The skeleton lookup has no such fallback: with one hand collected, index 1 gives null
        // just as -1 does.
        Assert.Null(helper.GetSkeleton(1));
        Assert.Null(helper.GetSkeleton(-1));
        // The name may hold the word anywhere, but upper and lower case must match.
        Assert.True(helper.CheckName("Seat_Interactive"));
        Assert.False(helper.CheckName("interactive"));
    }

    [Fact]
    public void A_template_carries_the_points_and_the_effect_target()
    {
        // The components refer to "seat" before the child with that id appears in the text, so
        // references have to be resolved after the whole hierarchy is made. The points come from
        // these fields, with no call to Reset.
        var template = Template.Parse("""
            {
              "name": "Chair", "id": "chair",
              "components": [
                { "type": "DummyHelper", "fields": {
                    "Dummies": [{ "transform": { "ref": "seat" }, "position": [0, 0.5, 0], "rotation": [0, 180, 0] }],
                    "EndPos": { "transform": { "ref": "seat" } } } },
                { "type": "FXActorHelper", "fields": { "targetTransform": { "ref": "seat" } } }
              ],
              "children": [ { "name": "Seat_Interactive", "id": "seat" } ]
            }
            """);
        var chair = template.Instantiate();
        var seat = chair.Transform.FindChild("Seat_Interactive")!;

        var helper = chair.GetComponent<DummyHelper>()!;
        Assert.Same(seat, helper.GetDummy(0)!.transform);
        Assert.Equal(new Vector3(0, 180, 0), helper.GetDummy(0)!.rotation);
        Assert.Same(seat, helper.GetEndPos()!.transform);
        Assert.Same(seat, chair.GetComponent<FXActorHelper>()!.targetTransform);
    }

    /// <summary>
    /// Builds an effect with one looping and one single-shot system as children. The helper is
    /// added last, when both systems are in place, and playOnAwake decides whether they start by
    /// themselves or wait for Play.
    /// </summary>
    private (FXActorHelper Helper, ParticleSystem Loop, ParticleSystem Once) Effect(bool playOnAwake)
    {
        var effect = Node("Sparkle");
        var loop = Node("Loop", effect).AddComponent<ParticleSystem>();
        var once = Node("Once", effect).AddComponent<ParticleSystem>();
        once.Loop = false;
        loop.PlayOnAwake = once.PlayOnAwake = playOnAwake;
        return (effect.AddComponent<FXActorHelper>(), loop, once);
    }

    [Fact]
    public void An_effect_played_before_its_first_frame_starts_its_systems_and_follows_its_target_until_stopped()
    {
        // Nothing starts on awake here, so any system found playing was started by Play.
        var (fx, loop, once) = Effect(playOnAwake: false);
        var target = Node("Avatar").Transform;
        target.LocalPosition = new Vector3(3, 0, 0);
        fx.targetTransform = target;
        // The effect gets a rotation of its own to show that following copies the target's
        // position and leaves the rotation alone.
        fx.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var turned = fx.Transform.LocalRotation;
        Assert.False(fx.IsPlaying());
        // The helper reports no loop before it is played, although one of its systems is set to
        // loop.
        Assert.False(fx.IsLoop());

        fx.Play();
        // No frame has run yet, so Play must find and start the systems itself rather than rely on
        // an earlier frame.
        Assert.True(loop.IsPlaying && once.IsPlaying);
        _fixture.Host.Step(10);
        Assert.Equal((new Vector3(3, 0, 0), turned), (fx.Transform.Position, fx.Transform.LocalRotation));
        Assert.True(fx.IsPlaying());
        Assert.True(fx.IsLoop());

        fx.Stop();
        // The target moves after Stop; if following went on, the effect would end up at x = -3
        // instead of staying at 3.
        target.LocalPosition = new Vector3(-3, 0, 0);
        _fixture.Host.Step();
        Assert.Equal(new Vector3(3, 0, 0), fx.Transform.Position);
        Assert.False(fx.IsPlaying());
        Assert.True(loop.ParticleCount > 0, "stopping clears the particles instead of letting them fade");
    }

    [Fact]
    public void Playing_an_effect_again_clears_what_it_had_emitted_and_the_controller_restarts_every_system()
    {
        var (fx, loop, once) = Effect(playOnAwake: true);
        _fixture.Host.Step(10);
        Assert.True(loop.ParticleCount > 0);
        fx.Play();
        // The counts are read before another frame runs, so the zeros come from Play clearing both
        // systems and not from particles dying of age.
        Assert.Equal((0, 0), (loop.ParticleCount, once.ParticleCount));

        // One system is stopped while the other is left alone, so the controller has to restart a
        // stopped system and also drop the particles it still shows.
        loop.Stop();
        _fixture.Host.Step(3);
        var controller = fx.SceneObject.AddComponent<ParticleController>();
        controller.Play();
        Assert.True(loop.IsPlaying);
        Assert.Equal(0, loop.ParticleCount);
    }

    // Every value the drawing reads; an unset surface setting reads as an opaque surface's.
    private static string Snapshot(Material m) => string.Join(";",
        $"q={m.RenderQueue}", $"tag={m.GetTag("RenderType", "<none>")}", $"color={m.Color}",
        string.Join(",", new[] { "_Surface", "_Blend" }.Select(n => $"{n}={m.GetFloat(n)}")),
        string.Join(",", new[] { "_SrcBlend", "_DstBlend", "_ZWrite" }.Select(n => $"{n}={m.GetInt(n)}")),
        string.Join(",", m.Keywords.Order()));

    [Fact]
    public void Fading_twice_then_restoring_leaves_every_material_exactly_as_before()
    {
        var character = Node("Character");
        var body = Node("Body", character).AddComponent<MeshRenderer>();
        // The material starts as a cutout with its own queue, tag and keywords, so a restore that
        // merely reset to plain opaque defaults would fail the comparison.
        var cloth = new Material("Cloth") { RenderQueue = 2450, Color = new Color(0.2f, 0.4f, 0.6f, 1) };
        cloth.SetFloat("_Surface", 0);
        cloth.SetFloat("_Blend", 0);
        cloth.SetInt("_SrcBlend", 1);
        cloth.SetInt("_DstBlend", 0);
        cloth.SetInt("_ZWrite", 1);
        cloth.SetOverrideTag("RenderType", "TransparentCutout");
        cloth.EnableKeyword("_ALPHATEST_ON");
        cloth.EnableKeyword("_NORMALMAP");
        body.SharedMaterial = cloth;
        var hair = Node("Hair", character).AddComponent<MeshRenderer>();
        // A model's material that sets none of the surface settings: restored, it still writes depth.
        hair.SharedMaterial = new Material("Hair") { Color = new Color(0.5f, 0.3f, 0.1f, 0.9f) };
        hair.Material!.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        var helper = character.AddComponent<CharacterShaderHelper>();
        var before = new[] { Snapshot(body.Material!), Snapshot(hair.Material) };
        // Restoring before any fade has saved a state must change nothing.
        helper.Restore();
        Assert.Equal(before, new[] { Snapshot(body.Material!), Snapshot(hair.Material) });

        helper.SetAlpha(0.5f);
        // The fade replaces the queue, tag, blend values and depth writing, and swaps the
        // alpha-test keyword for alpha blending. The red, green and blue values and the unrelated
        // _NORMALMAP keyword stay.
        Assert.Equal(
            "q=3000;tag=Transparent;color=Color { R = 0.2, G = 0.4, B = 0.6, A = 0.5 };_Surface=1,_Blend=0;_SrcBlend=5,_DstBlend=10,_ZWrite=0;_ALPHABLEND_ON,_NORMALMAP",
            Snapshot(body.Material!));
        // The second fade sets the alpha outright: the hair began at 0.9 and was faded to 0.5, yet
        // ends at 0.25, not at a product of these. It must not save the already faded state
        // either, or the restore below would bring back 0.5.
        helper.SetAlpha(0.25f);
        Assert.Equal(0.25f, hair.Material.Color.A);
        helper.Restore();

        Assert.Equal(before, new[] { Snapshot(body.Material!), Snapshot(hair.Material) });
        // A part added after the first save is left alone.
        var hat = Node("Hat", character).AddComponent<MeshRenderer>();
        // The hat joins after a fade and a restore, and the next fade still passes it by, so the
        // list of parts outlives Restore.
        hat.SharedMaterial = new Material("Hat");
        helper.SetAlpha(0.5f);
        Assert.Equal(1f, hat.Material!.Color.A);
    }
}
