/*
 * Checks the rotation helpers, which work in degrees, and the damping functions against results
 * that can be worked out by hand. Rotations are mostly compared by the angle between them or by
 * where they send a direction, because different Euler angles, or a quaternion and its negation,
 * can stand for the same turn. VectorTolerance lets Assert.Equal accept vectors that lie close
 * together.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Maths;

public class RotationAndDampingTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 200, 10)]
    [InlineData(350, 45, 300)]
    [InlineData(90, 30, 0)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var angles = Rotations.ToEuler(Rotations.Euler(new Vector3(x, y, z)));
        var again = Rotations.Euler(angles);
        Assert.True(Rotations.Angle(Rotations.Euler(new Vector3(x, y, z)), again) < 0.05f, $"{angles}");
        // At a pitch of 90 degrees yaw and roll turn about the same axis, so many sets of angles
        // give the same rotation. There only the rotation is compared, not the angles.
        if (x != 90)
        {
            Assert.Equal(new Vector3(x, y, z), angles, new VectorTolerance(0.01f));
        }
    }

    [Fact]
    public void A_positive_yaw_turns_the_facing_from_forward_toward_plus_x_and_look_rotation_faces_along_its_vector()
    {
        var turned = Vector3.Transform(Directions.Forward, Rotations.Euler(new Vector3(0, 90, 0)));
        Assert.Equal(Vector3.UnitX, turned, new VectorTolerance(1e-5f));
        var look = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Directions.Forward, look), new VectorTolerance(1e-5f));
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Directions.Up, look), new VectorTolerance(1e-5f));
        // A zero vector has no direction to face, so the result is no rotation.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void RotateTowards_lands_exactly_on_its_target_even_from_the_negated_quaternion()
    {
        var target = Rotations.Euler(new Vector3(0, 90, 0));
        var current = Quaternion.Identity;
        int steps = 0;
        while (current != target && steps < 100)
        {
            // Each step turns 13.33 degrees and 90 / 13.33 = 6.75, so the seventh step is a short
            // one. It has to land exactly on the target, since the loop compares without
            // tolerance; the limit of 100 keeps a near miss from looping forever.
            current = Rotations.RotateTowards(current, target, 400f / 30f);
            steps++;
        }
        Assert.Equal(7, steps);
        // A quaternion and its negation are the same rotation, so the angle left is 0 and even a
        // tiny step returns the target with its own signs.
        Assert.Equal(target, Rotations.RotateTowards(-target, target, 0.001f));
        Assert.Equal(0, Rotations.Angle(-target, target));
    }

    [Fact]
    public void Slerp_lands_on_the_target_at_a_factor_of_one_or_more()
    {
        var target = Rotations.Euler(new Vector3(0, 120, 0));
        // A factor above one is held to one, so 1.7 does not turn past the 120 degrees.
        Assert.Equal(target, Rotations.Slerp(Quaternion.Identity, target, 1.7f));
        Assert.Equal(60, Rotations.Angle(Quaternion.Identity, Rotations.Slerp(Quaternion.Identity, target, 0.5f)), 2);
    }

    [Fact]
    public void MoveTowards_never_passes_the_target_and_SmoothDamp_settles_on_it_without_overshoot()
    {
        // The gap of 0.5 is smaller than the step of 1, so the value stops at 3. The other two
        // calls have further to go and move by exactly 1.
        Assert.Equal(3f, Damping.MoveTowards(2.5f, 3f, 1f));
        Assert.Equal(2f, Damping.MoveTowards(3f, -5f, 1f));
        Assert.Equal(new Vector3(0, 0, 1), Damping.MoveTowards(Vector3.Zero, new Vector3(0, 0, 4), 1));

        float value = 0, velocity = 0, highest = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // The velocity carries the motion from one frame to the next, so each motion needs its
            // own variable. The highest value is kept because an overshoot could be gone again by
            // the last frame.
            value = Damping.SmoothDamp(value, 3, ref velocity, 0.1f, 1f / 30f);
            highest = MathF.Max(highest, value);
        }
        Assert.Equal(3f, value, 3);
        Assert.True(highest <= 3f);
        // About one smoothing time in, a critically damped approach has covered most but not all of the way.
        float early = 0, earlyVelocity = 0;
        for (int frame = 0; frame < 3; frame++)
        {
            early = Damping.SmoothDamp(early, 3, ref earlyVelocity, 0.1f, 1f / 30f);
        }
        Assert.InRange(early, 1.5f, 2.8f);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal though their own hashes may differ, so all
        /// share one hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
