/*
 * Sets Euler angles on a transform and reads them back, checking the range, the rotation they
 * stand for and, where they are unique, the angles themselves.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class TransformAnglesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 200f, 10f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(90f, 30f, 0f)] // straight down: the turn is all yaw
    public void Local_angles_read_back_as_set_in_degrees_from_0_to_360(float x, float y, float z)
    {
        using var fx = new EngineFixture();
        var t = new SceneObject(fx.World, "Turned").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Same rotation either way round, and the same angles where they are unique.
        var again = Quaternion.CreateFromYawPitchRoll(back.Y * MathF.PI / 180f, back.X * MathF.PI / 180f, back.Z * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.LocalRotation)) > 0.9999f, $"{back} is another rotation");
        // At a pitch of 90 yaw and roll turn about the same axis, so different pairs give one
        // rotation.
        if (x != 90f)
        {
            Assert.Equal(new Vector3(x, y, z), back, new AngleComparer());
        }
    }

    private sealed class AngleComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Close(a.X, b.X) && Close(a.Y, b.Y) && Close(a.Z, b.Z);

        /// <summary>
        /// Constant, because vectors that count as equal within the tolerance must not differ in
        /// hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;

        /// <summary>
        /// Wraps the difference into -180 to 180: 359.995 against 0 gives 179.995 - 180 = -0.005,
        /// which is close.
        /// </summary>
        private static bool Close(float a, float b) => MathF.Abs((a - b + 540f) % 360f - 180f) < 0.01f;
    }
}
