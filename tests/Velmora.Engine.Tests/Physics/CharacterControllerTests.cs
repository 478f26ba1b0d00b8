/*
 * Moves a default character controller through small scenes of boxes and checks where it ends and
 * which contacts it reports. Each test builds its own fixture, lays the floor, starts the walker
 * at the origin and calls Move directly, so no frames need to run. The expected numbers rest on a
 * radius of 0.5 and a transform position at the walker's feet.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static CharacterController Walker(PhysicsFixture fx, Vector3 at)
    {
        var obj = new SceneObject(fx.World, "walker");
        obj.Transform.LocalPosition = at;
        return obj.AddComponent<CharacterController>();
    }

    // A floor whose top is at y = 0.
    private static void Floor(PhysicsFixture fx) => fx.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    [Fact]
    public void It_stands_on_the_floor_and_reports_ground_below()
    {
        using var fx = new PhysicsFixture();
        Floor(fx);
        var walker = Walker(fx, Vector3.Zero);

        Assert.Equal(CollisionFlags.Below, walker.Move(new Vector3(0, -0.2f, 0)));
        Assert.True(walker.IsGrounded);
        Assert.Equal(0, walker.Transform.Position.Y, 2);

        // Rising 1 touches nothing, so the flags and the grounded state from the move before must
        // be cleared.
        Assert.Equal(CollisionFlags.None, walker.Move(new Vector3(0, 1, 0)));
        Assert.False(walker.IsGrounded);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var fx = new PhysicsFixture();
        Floor(fx);
        // The wall's face is at x = 1.
        fx.Box("wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 20));
        var walker = Walker(fx, Vector3.Zero);

        var flags = walker.Move(new Vector3(2, -0.05f, 2));

        var at = walker.Transform.Position;
        // The face at x = 1 less the radius of 0.5 stops x at 0.5, while z keeps its full 2.
        Assert.Equal(0.5f, at.X, 2);
        Assert.Equal(2f, at.Z, 2);
        Assert.Equal(0f, at.Y, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 3f)]
    [InlineData(0.6f, 0f, 0.5f)]
    public void It_steps_up_onto_an_edge_no_higher_than_its_step_offset(float stepHeight, float endY, float endZ)
    {
        using var fx = new PhysicsFixture();
        Floor(fx);
        // The step's front face is at z = 1.
        fx.Box("step", new Vector3(0, stepHeight / 2, 5), new Vector3(4, stepHeight, 8));
        var walker = Walker(fx, Vector3.Zero);

        // 30 moves of 0.1 cover 3 units. The 0.25 step is climbed and z reaches 3; the 0.6 step
        // blocks at 1 - 0.5 = 0.5.
        for (int frame = 0; frame < 30; frame++)
        {
            walker.Move(new Vector3(0, -0.1f, 0.1f));
        }

        Assert.Equal(endY, walker.Transform.Position.Y, 2);
        Assert.Equal(endZ, walker.Transform.Position.Z, 2);
    }

    [Fact]
    public void It_does_not_walk_up_a_slope_steeper_than_its_limit()
    {
        using var fx = new PhysicsFixture();
        Floor(fx);
        // A ramp of 60 degrees rising toward +z, its foot at z = 1.
        var ramp = fx.Box("ramp", new Vector3(0, 0, 1), new Vector3(4, 0.2f, 10));
        ramp.Transform.LocalRotation = Rotations.AngleAxis(-60, Vector3.UnitX);
        var walker = Walker(fx, Vector3.Zero);

        for (int frame = 0; frame < 60; frame++)
        {
            walker.Move(new Vector3(0, -0.1f, 0.1f));
        }

        // At 60 degrees the ramp rises about 1.73 per unit of z, so climbing it would pass 0.3
        // almost at once.
        Assert.True(walker.Transform.Position.Y < 0.3f, $"climbed to {walker.Transform.Position}");
    }
}
