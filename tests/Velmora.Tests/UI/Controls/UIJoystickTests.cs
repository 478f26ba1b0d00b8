/*
 * Drives a joystick with simulated touches and checks where its base and knob land, which finger
 * it holds and what its callbacks report. A test builds its own StickScene, whose Touch and Lift
 * change the input and then run one frame, so the assertions after them see the event already
 * handled. Expected positions are in reference units, twice the pixel values, because the screen
 * is half the reference size. The first touch fixes the down point that later drags and navigation
 * moves are measured from, so it has to come first.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Tests.UI.Controls;

public sealed class UIJoystickTests
{
    [Theory]
    // Screen pixels are scaled by two into the touch area; a press beyond the limit area lands on its edge.
    [InlineData(100, 50, 0, 0, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(100, 50, 150, 80, 150, 80)]
    [InlineData(100, 30, 150, 80, 150, 60)]
    public void A_press_puts_base_and_knob_at_the_scaled_down_point_clamped_to_the_limit_area(float x, float y, int limitW, int limitH, float downX, float downY)
    {
        using var scene = new StickScene();
        // A limit of 0 leaves SetLimitArea uncalled, and the area must then equal the touch rect's
        // size. With a limit, each axis clamps by itself: pixel (100, 30) scales to (200, 60), and
        // a 150 x 80 limit cuts x alone, giving (150, 60).
        if (limitW > 0)
        {
            scene.Stick.SetLimitArea(limitW, limitH);
        }
        else
        {
            Assert.Equal((428f, 440f), (scene.Stick.areaWidth, scene.Stick.areaHeight));
        }

        scene.Touch(1, new(x, y));

        var down = new Vector2(downX, downY);
        Assert.Equal(down, scene.Stick.dowPostion);
        Assert.Equal(down, StickScene.At(scene.Base));
        Assert.Equal(down, StickScene.At(scene.Knob));
        Assert.Equal(1, scene.Stick.pointerId);
        Assert.Equal(["start"], scene.Calls);
    }

    [Theory]
    // Offsets in reference units from the down point (200, 200), then the knob's offset and the report.
    [InlineData(300, 0, 150, 0, "move 0 150 0")]
    [InlineData(0, 300, 0, 150, "move -90 0 150")]
    [InlineData(0, -300, 0, -150, "move 90 0 -150")]
    [InlineData(60, 80, 60, 80, "move -53.13 60 80")]
    public void A_drag_moves_the_knob_at_most_the_radius_from_the_down_point_and_reports_angle_and_offset(
        float offsetX, float offsetY, float knobX, float knobY, string report)
    {
        using var scene = new StickScene();
        scene.Touch(1, new(100, 100));

        // Halving turns the offset from reference units into pixels. An offset of (300, 0) stops
        // at the radius of 150, while (60, 80) has length 100 and is kept whole. The angle is
        // negative for an upward drag: (60, 80) reports -53.13.
        scene.Touch(1, new Vector2(100, 100) + new Vector2(offsetX, offsetY) / 2);

        Assert.Equal(new Vector2(200 + knobX, 200 + knobY), StickScene.At(scene.Knob));
        Assert.Equal(new Vector2(200, 200), StickScene.At(scene.Base));
        Assert.Equal(["start", report], scene.Calls);
    }

    [Fact]
    public void A_stick_without_its_rects_ignores_every_event()
    {
        using var scene = new StickScene(withRects: false);

        scene.Touch(1, new(100, 100));
        scene.Touch(1, new(200, 100));
        scene.Lift(1);

        Assert.False(scene.Stick.initOk);
        Assert.Empty(scene.Calls);
        Assert.Equal(-1, scene.Stick.pointerId);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_stick_is_held_and_releasing_any_finger_frees_it()
    {
        using var scene = new StickScene();
        scene.Touch(1, new(50, 50));

        scene.Touch(2, new(150, 150));
        scene.Touch(2, new(200, 150));

        Assert.Equal(new Vector2(100, 100), scene.Stick.dowPostion);
        Assert.Equal(new Vector2(100, 100), StickScene.At(scene.Knob));
        Assert.Equal(["start"], scene.Calls);

        // Finger 2 never held the stick, yet lifting it ends the hold of finger 1 and sends base
        // and knob back to their rest point.
        scene.Lift(2);

        Assert.Equal(-1, scene.Stick.pointerId);
        Assert.Equal(new Vector2(214, 220), StickScene.At(scene.Base));
        Assert.Equal(new Vector2(214, 220), StickScene.At(scene.Knob));
        Assert.Equal(["start", "end"], scene.Calls);
    }

    [Fact]
    public void The_stick_takes_its_portrait_or_landscape_size_from_the_orientation_or_half_the_reference_width()
    {
        using var scene = new StickScene();
        var rect = scene.Stick.RectTransform;

        scene.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        scene.System.Host.Step();
        // Half the longer side of the 428 x 926 screen by the shorter side, at the landscape position.
        Assert.Equal(new Vector2(463, 428), rect.SizeDelta);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        scene.World.Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        scene.System.Host.Step();
        Assert.Equal(new Vector2(428, 440), rect.SizeDelta);

        // The width becomes half of the 856 reference width and the height the full 1852 reference
        // height, replacing the portrait size.
        scene.Stick.halfScreenSize = true;
        scene.System.Host.Step();
        Assert.Equal(new Vector2(428, 1852), rect.SizeDelta);
    }

    [Fact]
    public void A_navigation_move_puts_the_knob_a_radius_from_the_down_point_and_a_zero_move_on_it()
    {
        using var scene = new StickScene();
        using var log = new LogCapture(scene.World);
        // The press leaves (200, 200) as the down point, which outlives the lift. Clearing the
        // calls afterwards lets the last assertion show that navigation moves do not reach onMove.
        scene.Touch(1, new(100, 100));
        scene.Lift(1);
        scene.Calls.Clear();

        // The stick was the last thing pressed, so it is selected and takes the move.
        scene.World.UI.Input.Move = new Vector2(3, 4);
        scene.System.Host.Step();

        // The move (3, 4) has length 5, so its direction (0.6, 0.8) times the radius of 150 gives
        // (90, 120).
        Assert.Equal(new Vector2(200 + 90, 200 + 120), StickScene.At(scene.Knob));
        Assert.True(log.Has(LogKind.Error, "UIJoyStick:OnMove:"));

        scene.Stick.OnMove(new AxisEventData(Vector2.Zero));

        Assert.Equal(new Vector2(200, 200), StickScene.At(scene.Knob));
        Assert.Empty(scene.Calls);
    }
}
