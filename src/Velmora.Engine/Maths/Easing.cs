namespace Velmora.Engine;

/// <summary>
/// Evaluates an <see cref="Ease"/> curve. Each family is written once as its "in" form; the "out" form
/// is its mirror (1 - in(1 - t)) and the "in-out" form plays the "in" form over the first half and the
/// "out" form over the second. Every curve starts at 0 and ends at 1; back and elastic curves overshoot between.
/// </summary>
public static class Easing
{
    /// <summary>The curve's value at <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        if (ease == Ease.Linear)
        {
            return t;
        }
        int family = ((int)ease - 1) / 3;
        return (((int)ease - 1) % 3) switch
        {
            0 => In(family, t),
            1 => 1 - In(family, 1 - t),
            _ => t < 0.5f ? In(family, 2 * t) / 2 : 1 - In(family, 2 - 2 * t) / 2,
        };
    }

    private static float In(int family, float t) => family switch
    {
        0 => t * t,
        1 => t * t * t,
        2 => t * t * t * t,
        3 => t * t * t * t * t,
        4 => 1 - MathF.Cos(t * MathF.PI / 2),
        5 => t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
        6 => 1 - MathF.Sqrt(1 - t * t),
        7 => t * t * (2.70158f * t - 1.70158f),
        8 => t is 0 or 1 ? t : -MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1.075f) * 2 * MathF.PI / 0.3f),
        _ => 1 - OutBounce(1 - t),
    };

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }
        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
