/*
 * Reports finger presses, moves and lifts to a world's input and checks the touches that each
 * frame then shows. PressFinger serves for the first contact and for later positions, and nothing
 * reported shows until the next Host.Step. Touches are read from the world's InputState or through
 * the static Input. The last test stands apart: it covers how the main camera is chosen and how it
 * maps between screen and world.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class TouchInputTests
{
    private static string Phases(InputState input) =>
        string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Fingers_go_through_their_phases_frame_by_frame_in_the_order_they_went_down()
    {
        using var fx = new EngineFixture();
        var input = fx.World.Input;
        var seen = new List<string>();
        void Frame()
        {
            fx.Host.Step();
            seen.Add(Phases(input));
        }

        input.PressFinger(3, new Vector2(10, 10));
        Frame();
        // Finger 3 is pressed again where it already was, which makes it Stationary; at (14, 10)
        // it becomes Moved. Finger 1 gets no report in the third frame and is Stationary as well.
        // The last frame is empty because an ended or cancelled touch shows for one frame only.
        input.PressFinger(3, new Vector2(10, 10));
        input.PressFinger(1, new Vector2(50, 60));
        Frame();
        input.PressFinger(3, new Vector2(14, 10));
        Frame();
        input.LiftFinger(3);
        input.CancelFinger(1);
        Frame();
        Frame();

        Assert.Equal(["3:Began", "3:Stationary 1:Began", "3:Moved 1:Stationary", "3:Ended 1:Canceled", ""], seen);
    }

    [Fact]
    public void A_tap_between_two_frames_begins_in_one_and_ends_in_the_next_with_its_movement()
    {
        using var fx = new EngineFixture();
        var input = fx.World.Input;
        input.PressFinger(0, new Vector2(5, 5));
        // Lifted before any frame has seen the press. The end is held back one frame, so that game
        // code reading once a frame still sees the touch begin.
        input.LiftFinger(0);
        fx.Host.Step();
        Assert.Equal(new Touch(0, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        fx.Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(1, Input.TouchCount);

        // The same id again is a new touch, which reports how far it moved frame to frame.
        input.PressFinger(0, new Vector2(1, 1));
        fx.Host.Step();
        input.PressFinger(0, new Vector2(4, 5));
        fx.Host.Step();
        // The movement is the difference between the two frames' positions: (4, 5) - (1, 1) = (3,
        // 4).
        Assert.Equal(new Touch(0, new Vector2(4, 5), new Vector2(3, 4), TouchPhase.Moved), Input.GetTouch(0));
    }

    [Fact]
    public void An_eleventh_finger_is_ignored_until_one_has_lifted()
    {
        using var fx = new EngineFixture();
        var input = fx.World.Input;
        // Runs one past the limit on purpose: ids 0 to MaxTouches are one finger too many, and the
        // last is refused.
        for (int id = 0; id <= InputState.MaxTouches; id++)
        {
            input.PressFinger(id, new Vector2(id, 0));
        }
        fx.Host.Step();
        Assert.Equal(InputState.MaxTouches, Input.TouchCount);
        Assert.DoesNotContain(input.Touches, t => t.FingerId == InputState.MaxTouches);

        input.LiftFinger(0);
        fx.Host.Step();
        // The lifted finger's touch still shows as Ended at this point, yet it no longer takes up
        // a place, so the refused finger can begin by pressing again.
        input.PressFinger(InputState.MaxTouches, Vector2.Zero);
        fx.Host.Step();
        Assert.Contains(new Touch(InputState.MaxTouches, Vector2.Zero, Vector2.Zero, TouchPhase.Began), input.Touches);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_camera_tagged_for_it_and_its_ray_passes_through_the_screen_point()
    {
        using var fx = new EngineFixture();
        (fx.World.Screen.Width, fx.World.Screen.Height) = (800, 600);
        var side = new SceneObject(fx.World, "Side").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = new SceneObject(fx.World, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.Transform.LocalPosition = new Vector3(1, 2, 10);
        Assert.Same(main, Camera.Main);

        // (400, 300) is the centre of the 800 by 600 screen, so the ray runs straight along the
        // view of an unrotated camera, down the negative Z axis.
        var ray = main.ScreenPointToRay(new Vector2(400, 300));
        Assert.Equal(main.Transform.Position, ray.Origin);
        Assert.Equal(-Vector3.UnitZ, ray.Direction);
        var world = new Vector3(2.5f, 1f, 3f);
        var screen = main.WorldToScreenPoint(world);
        var through = main.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // A screen point does not fix a distance, so the world point is projected onto the ray
        // first; the ray passes through it if the nearest point on the ray coincides with it.
        float along = Vector3.Dot(world - through.Origin, through.Direction);
        Assert.True(Vector3.Distance(through.GetPoint(along), world) < 1e-3f);

        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        GC.KeepAlive(side);
    }
}
