/*
 * Checks that a curve sorts its keys by time, keeps the order of equal ones and evaluates between
 * and beyond them.
 */
namespace Velmora.Engine.Tests.Maths;

public sealed class AnimationCurveTests
{
    [Fact]
    public void Keys_given_out_of_order_are_kept_in_time_order_and_keys_of_one_time_in_the_order_given()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(1, 10), new Keyframe(2, 21), new Keyframe(0, 0));
        Assert.Equal([(0f, 0f), (1f, 10f), (2f, 20f), (2f, 21f)], curve.Keys.Select(k => (k.Time, k.Value)));
        Assert.Equal(0f, curve.Evaluate(-1));
        Assert.Equal(10f, curve.Evaluate(1));
        // Past the end the last key's value holds, and of the two keys at time 2 that is the one
        // given later, 21.
        Assert.Equal(21f, curve.Evaluate(3));
    }

    [Fact]
    public void A_linear_curve_runs_straight_between_its_ends()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        // The line climbs 1 over 2 units of time, so 0.5 gives 0.25.
        Assert.Equal(0.25f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, curve.Evaluate(1), 5);
    }
}
