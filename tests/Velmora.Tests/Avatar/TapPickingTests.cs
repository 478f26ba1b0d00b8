/*
 * Checks how a touch on the screen selects an object in the 3D scene and which start and pause
 * events it raises. The constructor sets up a screen, a main camera and two recording event
 * handlers; tests then place boxes along the camera's axis, move simulated fingers and step the
 * host so that the picker sees the input. The picker works only after LuaUtils.GetCurClickObj has
 * been called once, so tests make that call before the first touch they expect to count. Results
 * are read from that same call, from FakeFunction.Calls and from the picker's static finger slots.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class TapPickingTests : IDisposable
{
    private readonly SystemFixture _fixture = new();
    private readonly Vector2 _centre;

    public TapPickingTests()
    {
        var world = _fixture.World;
        (world.Screen.Width, world.Screen.Height) = (400, 800);
        _centre = new Vector2(200, 400);
        // The camera at the origin looks down -Z: the screen's centre looks along the axis.
        new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var hub = EventManager.Of(world);
        // The recorder writes the names given here into FakeFunction.Calls, as "start()" and
        // "pause()", which is what the tests compare.
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, new FakeFunction("start"));
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectPause, new FakeFunction("pause"));
    }

    public void Dispose() => _fixture.Dispose();

    private InputState Input => _fixture.World.Input;

    /// <summary>
    /// Puts a collider on the camera's axis, where a tap at the screen's centre hits it unless
    /// something else decides otherwise. The position is set after the parenting, so z is the final
    /// distance from the camera.
    /// </summary>
    private SceneObject Box(string name, float z, SceneObject? parent = null, int layer = 0, string tag = "Untagged")
    {
        var obj = new SceneObject(_fixture.World, name) { Layer = layer, Tag = tag };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        }
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    private SceneObject Node(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var obj = new SceneObject(_fixture.World, name) { Tag = tag };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        }
        return obj;
    }

    /// <summary>
    /// Input is read once a frame, so the press and the lift each need a step of their own; without
    /// the first one the picker would not see the finger go down.
    /// </summary>
    private void Tap(Vector2 at, int finger = 0)
    {
        Input.PressFinger(finger, at);
        _fixture.Host.Step();
        Input.LiftFinger(finger);
        _fixture.Host.Step();
    }

    [Theory]
    [InlineData("tagged ancestor", "Model")]
    [InlineData("untagged hierarchy", "Lamp")]
    [InlineData("shielded layers", "Back")]
    [InlineData("beyond reach", null)]
    [InlineData("over the UI", null)]
    public void A_tap_picks_the_tagged_model_root_or_the_hierarchy_root_through_shielded_layers_and_within_reach(string scene, string? picked)
    {
        switch (scene)
        {
            case "tagged ancestor":
                // The mesh hit is two levels under the tagged root, which has an untagged parent itself.
                var model = Node("Model", Node("Stage"), Click3DObjMgr.DIY_MODEL_TAG);
                // The search climbs from the mesh through Arm to the tagged Model and stops there,
                // although Stage is higher up.
                Box("Sleeve", -5, Node("Arm", model));
                break;
            case "untagged hierarchy":
                // No ancestor carries the tag, so the topmost object is picked, not the box that
                // was hit.
                Box("Shade", -5, Node("Stand", Node("Lamp")));
                break;
            case "shielded layers":
                // The two nearer boxes are on layers 10 and 11, which the ray passes through, so
                // the box behind them is hit.
                Box("Glass", -3, layer: 10);
                Box("Fog", -4, layer: 11);
                Box("Back", -6);
                break;
            case "beyond reach":
                Box("Far", -51.5f);
                break;
            case "over the UI":
                // The box would be picked on its own, but the image on the canvas lies under the
                // screen's centre, and a touch over the UI must not reach the scene.
                Box("Hidden", -5);
                var canvas = new SceneObject(_fixture.World, "Canvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<GraphicRaycaster>();
                var panel = new SceneObject(_fixture.World, "Panel");
                panel.Transform.SetParent(canvas.Transform, false);
                panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
                panel.AddComponent<Image>();
                break;
        }
        // Starts the picker as well as checking that nothing is selected yet, so it has to come
        // before the tap.
        Assert.Null(LuaUtils.GetCurClickObj());

        Tap(_centre);

        Assert.Equal(picked, LuaUtils.GetCurClickObj()?.Name);
        // Start is raised only when something was hit, whereas lifting the finger raises pause in
        // both cases.
        Assert.Equal(picked is null ? ["pause()"] : ["start()", "pause()"], FakeFunction.Calls);
    }

    [Fact]
    public void Nothing_is_picked_before_the_first_lookup_starts_the_picker_and_a_miss_keeps_the_last_pick()
    {
        Box("Crate", -5);
        Tap(_centre);
        Assert.Empty(FakeFunction.Calls);

        Assert.Null(LuaUtils.GetCurClickObj());
        Tap(_centre);
        Assert.Equal("Crate", LuaUtils.GetCurClickObj()?.Name);
        // Near the screen's corner nothing is hit: the tap adds one pause and no start, and the
        // earlier selection stays.
        Tap(new Vector2(5, 5));
        Assert.Equal("Crate", LuaUtils.GetCurClickObj()?.Name);
        Assert.Equal(["start()", "pause()", "pause()"], FakeFunction.Calls);
    }

    [Fact]
    public void A_drag_raises_pause_once_past_20_pixels_and_on_every_later_move_then_on_lifting()
    {
        Box("Crate", -5);
        LuaUtils.GetCurClickObj();
        var calls = new List<string>();
        void Frame(string what)
        {
            // Emptied before the step, so that each entry lists only the events of its own frame.
            FakeFunction.Calls.Clear();
            _fixture.Host.Step();
            calls.Add($"{what}:{string.Join(",", FakeFunction.Calls)}");
        }

        Input.PressFinger(0, _centre);
        Frame("down");
        Input.PressFinger(0, _centre + new Vector2(12, 0));
        Frame("12px");
        // Exactly 20 pixels from the starting point does not count as a drag yet; the limit has to
        // be exceeded.
        Input.PressFinger(0, _centre + new Vector2(20, 0));
        Frame("20px");
        Input.PressFinger(0, _centre + new Vector2(25, 0));
        Frame("25px");
        Frame("still");
        // The distance is taken from where the finger went down, not from the last frame. A step
        // back to 24 is still past 20, and because the finger moved, pause is raised again; a
        // finger at rest raises nothing.
        Input.PressFinger(0, _centre + new Vector2(24, 0));
        Frame("back 1px");
        Input.LiftFinger(0);
        Frame("up");

        Assert.Equal(["down:start()", "12px:", "20px:", "25px:pause()", "still:", "back 1px:pause()", "up:pause()"], calls);
    }

    [Fact]
    public void A_fourth_finger_waits_for_a_free_slot_and_lifting_every_finger_frees_them_all()
    {
        Box("Crate", -5);
        LuaUtils.GetCurClickObj();
        // There are three slots for four fingers, so the last one gets neither a slot nor a start
        // event.
        for (int finger = 1; finger <= 4; finger++)
        {
            Input.PressFinger(finger, _centre);
        }
        _fixture.Host.Step();
        Assert.Equal(["start()", "start()", "start()"], FakeFunction.Calls);
        Assert.Equal([1, 2, 3], Click3DObjMgr.Fingers.Select(f => f.id));

        // Finger 2 lifts; next frame its slot is free and the waiting fourth finger takes it, mid-touch.
        Input.LiftFinger(2);
        _fixture.Host.Step();
        _fixture.Host.Step();
        Assert.Equal([1, 4, 3], Click3DObjMgr.Fingers.Select(f => f.id));
        // Finger 4 has been down for several frames when it gets its slot, so it enters as a
        // resting touch and not as a new one.
        Assert.Equal(TouchPhase.Stationary, Click3DObjMgr.Fingers[1].touch.Phase);

        foreach (int finger in new[] { 1, 3, 4 })
        {
            Input.LiftFinger(finger);
        }
        // The first step sees the fingers end and the second one resets their slots to id -1, a
        // zero start position and the click flag set.
        _fixture.Host.Step();
        _fixture.Host.Step();
        Assert.All(Click3DObjMgr.Fingers, f => Assert.Equal((-1, Vector2.Zero, true), (f.id, f.startPos, f.isClick)));
    }
}
