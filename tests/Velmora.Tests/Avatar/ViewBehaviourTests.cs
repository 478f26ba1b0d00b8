/*
 * Checks the components that shape what a camera shows: fitting the view to the design's
 * proportions, the oblique projection, billboards that turn with the camera, and the timeline rig
 * that a drag rotates. The tests build a camera or rig in the fixture's world, set the component's
 * inputs and read back the viewport, matrix or rotation. Fit and projection act as soon as the
 * component is added or enabled, while billboards and rig need host steps. Timed expectations rest
 * on the fixed frame of 1/30 second.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class ViewBehaviourTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private World World => _fixture.World;

    private Camera MainCamera() => new SceneObject(World, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    /// <summary>
    /// The design is twice as high as it is wide. At 1080 x 2340 only 2160 rows are used: 2160 /
    /// 2340 is 0.923, and half of the rest, 0.0385, lies below. At 1440 x 2560 the width used is
    /// 1280, which gives 0.889 and margins of 0.0556.
    /// </summary>
    [Theory]
    // Taller than the design: full width, centred vertically.
    [InlineData(1080, 2340, 0, 0.0385f, 1, 0.923f)]
    // Wider than the design: full height, centred horizontally.
    [InlineData(1440, 2560, 0.0556f, 0, 0.889f, 1)]
    [InlineData(1080, 2160, 0, 0, 1, 1)]
    public void The_fit_letterboxes_or_pillarboxes_the_main_camera_to_the_design(int width, int height, float x, float y, float w, float h)
    {
        (World.Screen.Width, World.Screen.Height) = (width, height);
        var camera = MainCamera();

        new SceneObject(World, "Fit").AddComponent<FitCamera>();

        var viewport = camera.Viewport;
        // Values under 0.1 are rounded to four decimals and the others to three, to match the
        // precision of the expected figures.
        Assert.Equal([x, y, w, h], new[] { viewport.X, viewport.Y, viewport.Width, viewport.Height }.Select(v => MathF.Round(v, 3 + (v < 0.1f ? 1 : 0))));
    }

    [Theory]
    [InlineData(45)]
    [InlineData(0)]
    public void The_oblique_projection_shears_depth_along_its_angle_and_disabling_restores_the_camera(float angle)
    {
        (World.Screen.Width, World.Screen.Height) = (400, 800);
        var camera = MainCamera();
        // Kept from before the component exists, to prove at the end that disabling it brings back
        // this very matrix.
        var plain = camera.ProjectionMatrix;
        var oblique = camera.SceneObject.AddComponent<ObliqueProjection>();
        // Switched off while its fields are set, so that enabling it applies the new values and
        // not the defaults.
        oblique.Enabled = false;
        (oblique.angle, oblique.zScale, oblique.zOffset) = (angle, 0.5f, 2);

        oblique.Enabled = true;

        var m = camera.ProjectionMatrix;
        // Expected shear for a half height of 5 and a depth scale of 0.5: the factor is 0.1, so 45
        // degrees gives about -0.0707 for both x and y, while 0 degrees gives 0 and -0.1. The last
        // column holds -2 times these, which cancels the shear at depth 2.
        float radians = -angle * MathF.PI / 180;
        float x = 0.5f / 5 * MathF.Sin(radians), y = -(0.5f / 5 * MathF.Cos(radians));
        Assert.True(camera.Orthographic);
        Assert.Equal(1 / (5 * 0.5f), Projections.Get(m, 0, 0), 5);
        Assert.Equal(x, Projections.Get(m, 0, 2), 5);
        Assert.Equal(y, Projections.Get(m, 1, 2), 5);
        Assert.Equal(-2 * x, Projections.Get(m, 0, 3), 5);
        Assert.Equal(-2 * y, Projections.Get(m, 1, 3), 5);
        // A point at the offset depth (camera z 2) stays put; one 4 units nearer the view's far side moves.
        var atOffset = camera.WorldToScreenPoint(new Vector3(0, 0, 2));
        var deeper = camera.WorldToScreenPoint(new Vector3(0, 0, -2));
        Assert.Equal(new Vector2(200, 400), new Vector2(atOffset.X, atOffset.Y));
        // The second point is 4 units from the offset depth, and half the screen is 200 by 400
        // pixels. At 45 degrees it moves by about 57 pixels across and 113 up; at 0 degrees by 160
        // up only.
        Assert.Equal(angle == 0 ? 0 : -4 * x * 200, deeper.X - 200, 3);
        Assert.Equal(-4 * y * 400, deeper.Y - 400, 3);

        oblique.Enabled = false;

        Assert.False(camera.Orthographic);
        Assert.False(camera.HasCustomProjection);
        Assert.Equal(plain, camera.ProjectionMatrix);
    }

    [Fact]
    public void Billboards_face_away_from_the_camera_or_turn_about_their_vertical_only()
    {
        var camera = MainCamera();
        camera.Transform.Position = new Vector3(0, 5, 0);
        var label = new SceneObject(World, "Label");
        label.Transform.Position = new Vector3(3, 1, 4);
        label.AddComponent<LookCamera>();
        var head = new SceneObject(World, "Head");
        head.Transform.Position = new Vector3(3, 1, 4);
        head.AddComponent<LookToCamera>().trans = head.Transform;

        _fixture.Host.Step(1, Frame);

        // The label looks along the line from the camera to itself: (3, 1, 4) - (0, 5, 0) = (3,
        // -4, 4).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(3, -4, 4)), label.Transform.Forward) < 1e-4f);
        var turned = head.Transform.Forward;
        Assert.Equal(0, turned.Y, 4);
        // The head looks the opposite way, towards the camera, with the height difference dropped:
        // (-3, 4, -4) becomes (-3, 0, -4), so it stays upright.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-3, 0, -4)), turned) < 1e-4f, $"{turned}");
    }

    /// <summary>
    /// Yaw is applied to the root and pitch to the pivot below it, so the two angles can be read
    /// separately.
    /// </summary>
    private (TimeLineCameraMgr Rig, Transform Root, Transform Pivot) Rig()
    {
        var root = new SceneObject(World, "TimelineRoot");
        var pivot = new SceneObject(World, "TimelinePivot");
        pivot.Transform.SetParent(root.Transform, false);
        var rig = root.AddComponent<TimeLineCameraMgr>();
        (rig.Root, rig.Pivot) = (root.Transform, pivot.Transform);
        return (rig, root.Transform, pivot.Transform);
    }

    /// <summary>
    /// Moves one finger through the positions, one frame for each. The first position only starts
    /// the touch, so four positions make three movements.
    /// </summary>
    private void Drag(params Vector2[] positions)
    {
        foreach (var position in positions)
        {
            World.Input.PressFinger(0, position);
            _fixture.Host.Step(1, Frame);
        }
    }

    [Fact]
    public void A_drag_turns_the_rig_and_a_release_springs_it_back_to_rest_in_three_seconds()
    {
        var (rig, root, pivot) = Rig();

        Drag(new(100, 100), new(120, 120), new(140, 140), new(160, 160));

        var yaw = Rotations.ToEuler(root.LocalRotation).Y;
        var pitch = Rotations.ToEuler(pivot.LocalRotation).X;
        Assert.InRange(yaw, 0.5f, 60);
        // Dragging up turns toward the smallest pitch.
        Assert.InRange(pitch, 300, 359.5f);

        World.Input.LiftFinger(0);
        _fixture.Host.Step(1, Frame);
        Assert.True(rig.mIsResetPos);
        Assert.True(Rotations.Angle(root.LocalRotation, Quaternion.Identity) > 0.01f);
        // Together with the step above this makes 88 of the 90 frames in three seconds, so the
        // return is still running; three more take it past the end.
        _fixture.Host.Step(87, Frame);
        Assert.True(rig.mIsResetPos);
        _fixture.Host.Step(3, Frame);

        Assert.False(rig.mIsResetPos);
        // Exact equality is meant: the rig must finish on the rest pose itself and not merely
        // close to it.
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
        Assert.Equal(Quaternion.Identity, pivot.LocalRotation);
    }

    [Fact]
    public void A_drag_that_reverses_starts_its_easing_again()
    {
        var (rig, root, _) = Rig();
        Drag(new(100, 100), new(120, 100), new(140, 100), new(160, 100));
        // Each movement adds half a frame's time to the easing, so three of them give 0.05
        // seconds. The reversal below sets it back to zero before adding its own half frame.
        Assert.Equal(3 * Frame * 0.5f, rig.mMoveTimeX, 5);
        var before = root.LocalRotation;

        Drag(new Vector2(140, 100));

        Assert.Equal(Frame * 0.5f, rig.mMoveTimeX, 5);
        Assert.Equal(0, rig.mMoveTimeY);
        // The turn heads for the other side, gently.
        Assert.True(Rotations.ToEuler(root.LocalRotation).Y < Rotations.ToEuler(before).Y);
    }
}
