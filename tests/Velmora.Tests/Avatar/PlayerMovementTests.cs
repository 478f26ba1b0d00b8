/*
 * Drives the avatar's movement component frame by frame in a small simulated scene and checks
 * running, jumping, falling, remote control and the turn to the camera. A test builds its own
 * MoverScene, as a rule steps it until the mover stands on the ground, gives it input and steps
 * again before reading speeds, flags and positions. The steps between matter, since speeds and
 * positions change as the scene advances. Expected vertical speeds are written in terms of the
 * frame length, so they follow it if it changes.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public class PlayerMovementTests
{
    private const float Frame = MoverScene.Frame;

    [Fact]
    public void Full_stick_reaches_four_units_a_second_in_a_third_of_a_second_and_slides_to_a_stop_along_it()
    {
        using var scene = new MoverScene();
        // Two frames let the mover settle, so that the run starts grounded and at rest.
        scene.Step(2);
        Assert.True(scene.Mover.IsGrounded);
        Assert.Equal(0, scene.Mover.CurrentHorizontalSpeedRatio());

        scene.Mover.SetMovementForward(0, 1);
        scene.Step(10);
        Assert.Equal(4f, scene.Mover.horizontalSpeed, 4);
        Assert.Equal(1f, scene.Mover.CurrentHorizontalSpeedRatio(), 4);
        // Forward at yaw 0 is +z, and the avatar faces it.
        Assert.Equal(new Vector3(0, 0, 4), scene.Mover.HorizontalVelocity());
        Assert.True(Vector3.Distance(Directions.Forward, scene.Mover.Transform.Forward) < 1e-4f);

        // The speed has to run down over the ten frames instead of being cut at once. Slowing
        // evenly from 4 to 0 in a third of a second covers a little over 0.6 units, hence the
        // lower bound of 0.5.
        float released = scene.Position.Z;
        scene.Mover.SetMovementForward(0, 0);
        scene.Step(10);
        Assert.Equal(0f, scene.Mover.horizontalSpeed, 4);
        Assert.True(scene.Position.Z > released + 0.5f, "no slide after release");
        Assert.Equal(0, scene.Position.X, 4);
        Assert.Equal(0, scene.Position.Y, 2);
    }

    [Fact]
    public void A_stick_longer_than_one_is_no_faster_and_turns_with_the_camera_yaw()
    {
        using var scene = new MoverScene();
        scene.Step(2);
        scene.Camera.SetControlRotation(0, 90);
        // An input of length 2 must give the same top speed of 4 as one of length 1, so the
        // stick's length is capped before it scales the speed.
        scene.Mover.SetMovementForward(0, 2);
        scene.Step(30);
        Assert.Equal(4f, scene.Mover.HorizontalVelocity().Length(), 4);
        // Yaw 90 turns forward from +z to +x.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), scene.Mover.GetMoveDirection()) < 1e-4f);
    }

    /// <summary>
    /// Vertical speed expected one frame after take-off, starting from 8. With a frame of 1/30
    /// second that is about 7.33 while the button is held and 7.07 once it is released.
    /// </summary>
    public static TheoryData<bool, float> Rises => new()
    {
        // held: gravity only; released: gravity and the jump's abort braking
        { true, 8 - 20 * Frame },
        { false, 8 - (20 + 8) * Frame },
    };

    [Theory]
    [MemberData(nameof(Rises))]
    public void A_jump_leaves_at_eight_and_rises_braked_by_gravity_and_by_the_release(bool held, float secondStep)
    {
        using var scene = new MoverScene();
        scene.Step(2);
        scene.Mover.Jump(true);
        // The take-off frame yields exactly 8 with no gravity taken off; gravity and the release
        // braking first show in the frame after it.
        scene.Step();
        Assert.Equal(8f, scene.Mover.Velocity.Y);
        Assert.False(scene.Mover.IsGrounded);
        scene.Mover.Jump(held);
        scene.Step();
        Assert.Equal(secondStep, scene.Mover.verticalSpeed, 4);
        Assert.False(scene.Mover.IsFallOff);
    }

    [Fact]
    public void The_fall_is_capped_at_forty()
    {
        using var scene = new MoverScene();
        // High enough not to land during the test: three seconds at no more than 40 units a second
        // is at most 120 units. Without the cap, 20 a second squared would have reached 60 by
        // then.
        scene.Mover.Transform.Position = new Vector3(0, 500, 0);
        scene.Step(90);
        Assert.Equal(-40f, scene.Mover.verticalSpeed);
        Assert.Equal(-40f, scene.Mover.VerticalVelocity().Y);
    }

    [Fact]
    public void Walking_off_the_ledge_falls_from_vertical_speed_zero_and_landing_ends_the_fall()
    {
        using var scene = new MoverScene();
        scene.Mover.Transform.Position = new Vector3(0, 0, 4);
        scene.Step(2);
        scene.Mover.SetMovementForward(0, 1);
        int frames = 0;
        // The limit of 60 frames makes a mover that never leaves the ledge fail the next assertion
        // instead of looping forever.
        while (!scene.Mover.IsFallOff && frames++ < 60)
        {
            scene.Step();
        }
        Assert.True(scene.Mover.IsFallOff);
        Assert.True(scene.Mover.isFallOffLedge);
        // The ledge flag lasts one frame: it is set when the ground is lost and is gone after this
        // step.
        scene.Step();
        // The grounded pull of -5 is dropped: the fall starts from 0.
        Assert.Equal(-20 * Frame, scene.Mover.verticalSpeed, 4);
        Assert.False(scene.Mover.isFallOffLedge);

        scene.Mover.StopMove();
        // Falling 20 units from rest at 20 a second squared takes about 1.4 seconds, so 90 frames
        // leave ample time to land on the lower floor.
        scene.Step(90);
        Assert.True(scene.Mover.IsGrounded);
        Assert.False(scene.Mover.IsFallOff);
        Assert.Equal(-20f, scene.Position.Y, 2);
    }

    /// <summary>
    /// Upward speeds become given + 1, limited to 8: 2 gives 3, and 9 would give 10 but is held at
    /// 8. With 0 no jump starts and the grounded pull of -5 remains, while the sideways 1 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f)]
    [InlineData(9f, 8f)]
    [InlineData(0f, -5f)]
    public void A_remote_avatar_on_the_ground_jumps_at_the_given_speed_plus_one_up_to_the_jump_speed(float given, float expected)
    {
        using var scene = new MoverScene(local: false);
        scene.Step(3);
        Assert.True(scene.Mover.IsGrounded);
        scene.Mover.SetMovementVelocity(new Vector3(1, given, 0));
        scene.Step();
        scene.Mover.GetVelocityForLua(out float x, out float y, out _);
        Assert.Equal((1f, expected), (x, y));
        Assert.Equal(given > 0.01f, scene.Mover.startJump);
    }

    [Fact]
    public void StopMove_leaves_the_remote_velocity_pulling_down_and_slides_along_the_direction_just_held()
    {
        using var scene = new MoverScene();
        scene.Step(2);
        scene.Mover.SetMovementForward(0, 1);
        scene.Step(10);
        // Now right (-x at yaw 0), then the stick is let go by StopMove, not by a zero input.
        scene.Mover.SetMovementForward(1, 0);
        // Five frames with the new input make -x the last direction, replacing the earlier run
        // along +z that the slide must not follow.
        scene.Step(5);
        scene.Mover.StopMove();
        Assert.Equal(new Vector3(0, -5, 0), scene.Mover.remoteMoveVelocity);
        Assert.Equal(-Vector3.UnitX, scene.Mover.lastMoveDirection);
        float x = scene.Position.X;
        scene.Step(3);
        Assert.True(scene.Position.X < x - 0.1f, "the slide did not follow the direction just held");

        scene.Mover.Transform.Position = new Vector3(0, 50, 0);
        // One step in mid-air lets the mover notice that it has left the ground; StopMove then
        // stores a downward speed of 40 instead of the 5 used on the ground.
        scene.Step();
        scene.Mover.StopMove();
        Assert.Equal(new Vector3(0, -40, 0), scene.Mover.remoteMoveVelocity);
    }

    [Fact]
    public void The_turn_to_the_camera_yaw_takes_ninety_over_four_hundred_seconds_and_then_ends()
    {
        using var scene = new MoverScene();
        scene.Step(2);
        scene.Camera.SetControlRotation(0, 90);
        scene.Mover.ApplyCameraControlRotation();
        // Ninety degrees in 90/400 second is one degree for a step of 1/400 second. After 88 steps
        // the turn is still running and after 91 it is over; the margins of two steps and one step
        // absorb rounding. The rotation type tells which state the mover is in.
        scene.Step(88, 1f / 400f);
        Assert.Equal(ERotationType.UseControlRotation, scene.Mover.RotationSettings.RotationType);
        scene.Step(3, 1f / 400f);
        Assert.Equal(ERotationType.FaceRotationToMovement, scene.Mover.RotationSettings.RotationType);
        Assert.Equal(0, Rotations.Angle(Rotations.Euler(new Vector3(0, 90, 0)), scene.Mover.Transform.Rotation), 2);
    }

    [Fact]
    public void Stick_input_before_a_camera_rig_is_set_is_ignored()
    {
        using var scene = new MoverScene();
        // This mover gets no camera rig, so a stick direction has nothing to be measured against;
        // the input must leave both the start flag and the move direction untouched.
        var loose = new SceneObject(scene.World, "loose").AddComponent<PlayerMovement>();
        Assert.NotNull(loose.characterController);
        loose.SetMovementForward(0, 1);
        Assert.False(loose.startMove);
        Assert.Equal(Vector3.Zero, loose.GetMoveDirection());
        Assert.Equal(Layers.GetMask("Default", "Border", "ShieldRay"), loose.GroundSettings.GroundLayers);
    }
}
