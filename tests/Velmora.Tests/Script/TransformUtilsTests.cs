/*
 * Exercises LuaTransformUtils, the static helpers that scripts call for positions, cameras,
 * layers, the keyboard and UI. Tests build small scenes in a SystemFixture world, call the helpers
 * directly and check the out values or the changed objects. NullRules feeds one theory with
 * deferred calls and their expected answers. The last test goes through ScriptHost instead, to
 * show that out parameters reach Lua as extra results. Expected numbers follow from the positions
 * set just before, so changing a setup value means working them out again.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.Script;

/// <summary>The scripts' transform, camera, layer, keyboard and UI helpers.</summary>
public sealed class TransformUtilsTests
{
    // What each kind of member gives for null arguments: zeros, -1, false, or nothing at all.
    public static TheoryData<string, Func<object>, object> NullRules => new()
    {
        { "GetPosition", () => { LuaTransformUtils.GetPosition(null, out var x, out var y, out var z); return (x, y, z); }, (0f, 0f, 0f) },
        { "GetLocalEulerAngle", () => { LuaTransformUtils.GetLocalEulerAngle(null, out var x, out var y, out var z); return (x, y, z); }, (0f, 0f, 0f) },
        { "GetRotation", () => { LuaTransformUtils.GetRotation(null, out var x, out var y, out var z, out var w); return (x, y, z, w); }, (0f, 0f, 0f, 0f) },
        { "GetForward", () => { LuaTransformUtils.GetForward(null, out var x, out var y, out var z); return (x, y, z); }, (0f, 0f, 0f) },
        { "GetDirection", () => { LuaTransformUtils.GetDirection(null, null, out var x, out var y, out var z); return (x, y, z); }, (0f, 0f, 0f) },
        { "GetScreenPoint", () => { LuaTransformUtils.GetScreenPoint(1, 2, 3, null, out var x, out var y, out var z); return (x, y, z); }, (0f, 0f, 0f) },
        { "SquareMagnitude", () => LuaTransformUtils.SquareMagnitude(null, 1, 2, 3), 0f },
        { "TfDistanceXZ", () => LuaTransformUtils.TfDistanceXZ(null, null), -1f },
        { "PosDistanceXZ", () => LuaTransformUtils.PosDistanceXZ(1, 2, null), -1f },
        { "IsInCameraView", () => LuaTransformUtils.IsInCameraView(null, 0, 0, 0), false },
        { "TransformIsInCameraView", () => LuaTransformUtils.TransformIsInCameraView(null, null), false },
        { "RaycastNonAlloc", () => (LuaTransformUtils.RaycastNonAlloc(null, null, 10, -1, out var hit), hit), (false, default(RaycastHit)) },
        { "TransformFindInChildren", () => LuaTransformUtils.TransformFindInChildren(null, "a", true) ?? (object)"null", "null" },
        {
            "setters", () =>
            {
                // The setters return nothing to compare, so the check is that all of them get
                // through without throwing and the return below is reached.
                LuaTransformUtils.SetPosition(null, 1, 2, 3);
                LuaTransformUtils.Move(null, 1, 2, 3);
                LuaTransformUtils.SetEulerAngle(null, 1, 2, 3);
                LuaTransformUtils.SetPositionA2B(null, null);
                LuaTransformUtils.SetLayer(null, "Default");
                LuaTransformUtils.FollowTransformMove(null, null, 1);
                LuaTransformUtils.LaunchObjToTarget(null, null, 1);
                LuaTransformUtils.AddRegexLinkTextCB(null, "x", () => { }, 0, 0, 0);
                return "nothing";
            }, "nothing"
        },
    };

    [Theory]
    [MemberData(nameof(NullRules))]
    public void Null_arguments_give_zeros_minus_one_false_or_nothing(string member, Func<object> call, object expected)
    {
        // The table holds lambdas, so the calls run here with the fixture in place and not while
        // the table is built.
        using var fixture = new SystemFixture();
        // Boxed values are compared by type as well as value: a float result needs -1f in the
        // table, because an int -1 would not be equal.
        Assert.True(Equals(expected, call()), member);
    }

    [Fact]
    public void Positions_distances_and_turns_work_in_plain_numbers()
    {
        using var fixture = new SystemFixture();
        var a = new SceneObject(fixture.World, "a").Transform;
        var b = new SceneObject(fixture.World, "b").Transform;
        LuaTransformUtils.SetPosition(a, 1, 0, 2);
        LuaTransformUtils.SetPosition(b, 1, 5, 2);
        // The two points differ only in height, 0 against 5, which the XZ distance leaves out.
        Assert.Equal(0f, LuaTransformUtils.TfDistanceXZ(a, b));
        LuaTransformUtils.Move(b, 3, 0, 4);
        // Move adds to the position: b goes from (1, 5, 2) to (4, 5, 6), which is 3 and 4 away
        // from a on the ground, hence 5.
        Assert.Equal(5f, LuaTransformUtils.TfDistanceXZ(a, b), 4);
        // From (1, 0, 2) to (4, 5, 6) the squares are 9 + 25 + 16 = 50, with no root taken.
        Assert.Equal(25f + 25f, LuaTransformUtils.SquareMagnitude(a, 4, 5, 6), 3);

        LuaTransformUtils.SetLocalRotation(a, 0, 90, 0);
        // Despite its name the call turns the object further: twice 90 makes 180, so forward
        // points along -Z. A plain set would have left 90 and a forward along X.
        LuaTransformUtils.SetLocalRotation(a, 0, 90, 0);
        LuaTransformUtils.GetForward(a, out float fx, out _, out float fz);
        Assert.Equal(0f, fx, 4);
        Assert.Equal(-1f, fz, 4);

        // The three numbers are a direction to face, not angles, so forward comes out as the same
        // (1, 0, 0).
        LuaTransformUtils.ForwardToRatation(b, 1, 0, 0);
        LuaTransformUtils.GetForward(b, out fx, out _, out fz);
        Assert.Equal(1f, fx, 4);
        Assert.Equal(0f, fz, 4);
    }

    [Fact]
    public void A_launch_adds_the_flight_once_and_aims_it_at_the_target()
    {
        using var fixture = new SystemFixture();
        var gift = new SceneObject(fixture.World, "gift").Transform;
        var target = new SceneObject(fixture.World, "target").Transform;
        LuaTransformUtils.SetPosition(target, 0, 0, 6);

        LuaTransformUtils.LaunchObjToTarget(gift, null, 2);
        // With no target nothing is launched, and the component is not added either.
        Assert.Null(gift.SceneObject.GetComponent<LaunchObjToTarget>());

        LuaTransformUtils.LaunchObjToTarget(gift, target, 2);
        LuaTransformUtils.LaunchObjToTarget(gift, target, 1.5f);
        // Assert.Single shows that the second launch reused the first one's component, and the
        // life time of 1.5 that it overwrote the earlier 2.
        var launch = Assert.Single(gift.SceneObject.Components.OfType<LaunchObjToTarget>());
        Assert.Same(target, launch.mTargetTf);
        Assert.Equal(1.5f, launch.mLifeTime);
        Assert.True(launch.mIsMoving);
    }

    [Fact]
    public void A_ray_cast_between_two_objects_hits_what_stands_between_and_misses_past_it()
    {
        using var fixture = new SystemFixture();
        var src = new SceneObject(fixture.World, "src").Transform;
        var dest = new SceneObject(fixture.World, "dest").Transform;
        dest.Position = new Vector3(0, 0, 100);
        var wall = new SceneObject(fixture.World, "wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();

        Assert.True(LuaTransformUtils.RaycastNonAlloc(src, dest, 50, Layers.AllMask, out var hit));
        Assert.Equal("wall", hit.SceneObject.Name);
        // The wall's centre is at 5 and its default box reaches half a unit towards the source, so
        // the near face is at 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        // The distance argument ends the ray, not the destination: 3 falls short of the face at
        // 4.5 although the wall stands between the two. The hit is cleared on a miss, so the
        // earlier result does not linger.
        Assert.False(LuaTransformUtils.RaycastNonAlloc(src, dest, 3, Layers.AllMask, out hit));
        Assert.Equal(default, hit);
        // The wall was never put on the Border layer, so a mask of that layer alone passes it by.
        Assert.False(LuaTransformUtils.RaycastNonAlloc(src, dest, 50, Layers.GetMask("Border"), out _));
    }

    /// <summary>
    /// Taking bit 0, Default, out of -1 (all bits set) gives -2, and taking bit 9, Border, out of
    /// 0b1000000110 gives 0b110. An empty, null or unknown name leaves the mask unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1, "Default", -2)]
    [InlineData(-1, "", -1)]
    [InlineData(-1, null, -1)]
    [InlineData(-1, "NoSuchLayer", -1)]
    [InlineData(0b1000000110, "Border", 0b110)]
    public void A_mask_loses_only_the_bit_of_a_named_layer(int mask, string? layer, int expected) =>
        Assert.Equal(expected, LuaTransformUtils.GetLayerMaskWithOutLayer(mask, layer));

    [Fact]
    public void Layers_go_down_to_inactive_descendants_and_an_unknown_name_is_an_error()
    {
        using var fixture = new SystemFixture();
        var root = new SceneObject(fixture.World, "root");
        var child = new SceneObject(fixture.World, "child");
        child.Transform.SetParent(root.Transform);
        // Switched off before the call, to show that the layer still reaches a child that is not
        // active.
        child.SetActive(false);
        LuaTransformUtils.SetLayer(root, "Border");
        Assert.Equal([Layers.Border, Layers.Border], new[] { root.Layer, child.Layer });
        // Unlike the mask helper, which ignores an unknown layer name, SetLayer throws for one.
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaTransformUtils.SetLayer(root, "NoSuchLayer"));
    }

    [Fact]
    public void A_point_behind_the_camera_is_out_of_view_though_it_projects_into_the_viewport()
    {
        using var fixture = new SystemFixture();
        var camera = new SceneObject(fixture.World, "cam").AddComponent<Camera>();
        // Cameras look along -Z.
        Assert.True(LuaTransformUtils.IsInCameraView(camera, 0, 0, -5));
        Assert.False(LuaTransformUtils.IsInCameraView(camera, 0, 0, 5));
        // At a depth of 5, a point 100 to the side lies far outside the view, though it is in
        // front.
        Assert.False(LuaTransformUtils.IsInCameraView(camera, 100, 0, -5));
        var behind = new SceneObject(fixture.World, "behind").Transform;
        behind.Position = new Vector3(0, 0, 5);
        LuaTransformUtils.GetViewPortPoint(behind, camera, out float vx, out float vy, out _);
        // A point on the camera's axis projects to the middle from either side, so x and y alone
        // cannot tell front from back; the view test also has to look at depth.
        Assert.Equal((0.5f, 0.5f), (vx, vy));
        Assert.False(LuaTransformUtils.TransformIsInCameraView(camera, behind));
    }

    [Fact]
    public void A_world_point_in_the_middle_of_the_screen_lands_in_the_middle_of_the_UI_root()
    {
        using var fixture = new SystemFixture(launch: true, runFirstFrame: true);
        using var assets = new TempFolder();
        string root = Path.Combine(UI.UIRootTests.PackagedAssetsFolder(), "UI", "UIRoot.template.json");
        Directory.CreateDirectory(Path.Combine(assets.Path, "UI"));
        File.Copy(root, Path.Combine(assets.Path, "UI", "UIRoot.template.json"));
        // FUI loads its root template through the world's asset store, so the store over the
        // copied folder has to be in place before Init.
        fixture.World.Assets = new AssetStore(fixture.World.Clock, assets.Path);
        FUI.Instance!.Init();
        fixture.Host.Step(1);
        var camera = new SceneObject(fixture.World, "cam").AddComponent<Camera>();

        // The camera sits at the origin looking along -Z, so this point is straight ahead. The
        // expected (0, 0) shows that UI positions count from the middle of the root, not from a
        // corner.
        LuaTransformUtils.WorldToUIPosition(camera, 0, 0, -10, out float cx, out float cy);
        Assert.Equal(0f, cx, 2);
        Assert.Equal(0f, cy, 2);
    }

    [Fact]
    public void The_keyboard_is_300_high_on_the_desktop_and_measured_from_the_visible_frame_on_Android()
    {
        using var fixture = new SystemFixture();
        Assert.Equal(300f, LuaTransformUtils.KeyBoardHeight());

        var host = new Platform.RecordingPlatform();
        // Swapping the platform moves the helper from the fixed desktop height to the Android
        // measurement, which reads the recorded answers below.
        fixture.World.Platform = host;
        fixture.World.Screen.Height = 926;
        host.Answers["getPlayerView"] = _ => host.FindClass("view");
        host.Answers["height"] = _ => 626L;
        // The screen is 926 high and the visible frame 626, so 300 pixels are covered, for which
        // the helper reports 600.
        Assert.Equal(600f, LuaTransformUtils.KeyBoardHeight());
        // Without a soft-input dialog the input's own height adds nothing.
        Assert.Equal(600, LuaTransformUtils.GetTfUpHeightKeyboard(true));
        Assert.Equal(LuaTransformUtils.GetTfUpHeightKeyboard(false), LuaTransformUtils.GetTfUpHeightKeyboard(true));
    }

    [Fact]
    public void Descendants_are_found_depth_first_past_inactive_branches_only_when_asked()
    {
        using var fixture = new SystemFixture();
        var root = new SceneObject(fixture.World, "target");
        // Children are searched in the order they are added, so the order of the calls below
        // decides which "target" is met first.
        SceneObject Child(SceneObject parent, string name, bool active = true)
        {
            var child = new SceneObject(fixture.World, name);
            child.Transform.SetParent(parent.Transform);
            child.SetActive(active);
            return child;
        }
        var off = Child(root, "off", active: false);
        var hidden = Child(off, "target");
        var first = Child(root, "first");
        var deep = Child(first, "target");
        Child(root, "target");

        // The off branch is skipped, and the search goes down through "first" before it reaches
        // the root's own direct child "target". A breadth-first search would have returned that
        // child instead.
        Assert.Same(deep, LuaTransformUtils.ObjectFindInChildren(root, "target", false));
        // With inactive objects included, the off branch comes first and its child wins.
        Assert.Same(hidden, LuaTransformUtils.ObjectFindInChildren(root, "target", true));
        // The starting object is not a candidate: off does not find itself by name. In the same
        // way, the root named "target" was not returned above.
        Assert.Null(LuaTransformUtils.ObjectFindInChildren(off, "off", true));
        Assert.Null(LuaTransformUtils.ObjectFindInChildren(root, "", true));
    }

    [Fact]
    public void Link_colours_default_to_blue_and_a_click_calls_the_function_with_nothing()
    {
        using var scene = new SystemFixture();
        scene.World.Screen.Width = 400;
        scene.World.Screen.Height = 800;
        var canvas = new SceneObject(scene.World, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var line = new SceneObject(scene.World, "Line");
        line.Transform.SetParent(canvas.Transform, false);
        line.AddComponent<RectTransform>().SizeDelta = new Vector2(380, 40);
        var label = line.AddComponent<Label>();
        label.Text = "go #12 or @me";
        label.FontSize = 20;
        line.AddComponent<LinkText>();
        var calls = new List<string>();

        // An all-zero colour is the signal for the default blue, so black cannot be asked for this
        // way.
        LuaTransformUtils.AddRegexLinkTextCB(line.Transform, @"#\d+", () => calls.Add("tag"), 0, 0, 0);
        LuaTransformUtils.AddRegexLinkTextCB(line.Transform, "@me", () => calls.Add("me"), 255, 0, 0);
        scene.Host.Step(1);
        Assert.Equal([(3, 6, new Color(0, 0, 1, 1)), (10, 13, new Color(1, 0, 0, 1))], label.ColorRuns);

        // Offset 4 is the digit 1, inside the #12 link.
        var at = ScreenPointOf(label, 4);
        scene.World.UI.Input.MousePosition = at;
        // A click takes two frames, one that sees the button down and one that sees it up. The
        // pointer is placed first so that the press already falls on the link.
        scene.World.UI.Input.MouseDown = true;
        scene.Host.Step(1);
        scene.World.UI.Input.MouseDown = false;
        scene.Host.Step(1);
        Assert.Equal(["tag"], calls);

        LuaTransformUtils.ClearRegexLinkTextCB(line.Transform);
        // Clearing the links takes their colours off the label too.
        Assert.Empty(label.ColorRuns);
    }

    [Fact]
    public void Head_info_goes_only_to_known_panel_types_and_a_box_is_put_back_whole()
    {
        using var fixture = new SystemFixture();
        var plate = new SceneObject(fixture.World, "plate");
        // The plate has no components that could show a name. Type 3 and an empty name pass
        // quietly, while type 2 with a name goes on to look for its parts and throws.
        LuaTransformUtils.SetPlayerHeadInfo(plate.Transform, "ann", 3, null, 0);
        LuaTransformUtils.SetPlayerHeadInfo(plate.Transform, "", 2, null, 0);
        Assert.Throws<InvalidOperationException>(() => LuaTransformUtils.SetPlayerHeadInfo(plate.Transform, "ann", 2, null, 0));

        var box = new SceneObject(fixture.World, "box");
        var rect = box.AddComponent<RectTransform>();
        var group = box.AddComponent<CanvasGroup>();
        group.Alpha = 0.2f;
        // Scale, turn and alpha are all moved away from their normal values first, so that each
        // reset shows in the checks below.
        box.Transform.LocalScale = new Vector3(3);
        box.Transform.Rotation = Rotations.Euler(new Vector3(0, 0, 45));
        LuaTransformUtils.ResetMysteryBoxParams(rect, 10, -20);
        Assert.Equal(new Vector2(10, -20), rect.AnchoredPosition);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_script_reads_a_position_as_three_results()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main()
              local t = SceneObject.New("mover").Transform
              LuaTransformUtils.SetPosition(t, 1.5, -2, 3)
              LuaTransformUtils.Move(t, 1, 1, 1)
              print("pos", LuaTransformUtils.GetPosition(t))
              local hit, info = LuaTransformUtils.RaycastNonAlloc(t, t, 1, -1)
              print("ray", hit)
            end
            """);
        fx.Start();
        // Move adds 1 to each part of (1.5, -2, 3), and the three out values arrive as separate
        // print arguments.
        Assert.Contains("pos\t2.5\t-1\t4", fx.Printed);
        // The object is both source and destination, which gives the ray no direction, and the
        // result is false.
        Assert.Contains("ray\tfalse", fx.Printed);
    }

    // The screen pixel in the middle of the character at the offset.
    private static Vector2 ScreenPointOf(Label label, int offset)
    {
        var (line, topLeft) = label.PlacedLines()[0];
        // First throws when no glyph has the offset, so a wrong offset stops the test here and not
        // as a missed click. Only the first placed line is searched.
        var glyph = line.Glyphs.First(g => g.Offset == offset);
        // Two units in from the glyph's left edge and half a line below its top lies within the
        // character. Y is subtracted because it grows upwards, and LocalToWorld turns the label's
        // own units into the canvas position that the pointer uses.
        var screen = Vector3.Transform(new Vector3(topLeft.X + glyph.X + 2, topLeft.Y - label.LineHeight / 2, 0), label.SceneObject.GetComponent<RectTransform>()!.LocalToWorld);
        return new Vector2(screen.X, screen.Y);
    }
}
