/*
 * Blends a colour for a time out of keys that callers may list in any order. Evaluate sorts a copy
 * on each call, so the list itself keeps its order, and with no key it gives white.
 */
namespace Velmora.Engine;

/// <summary>Colours at times from 0 to 1, blended linearly between them; before the first and after the last the end colours hold.</summary>
public sealed class Gradient
{
    public List<GradientKey> Keys { get; set; } = [];

    public Color Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return Color.White;
        }
        var keys = Keys.OrderBy(k => k.Time).ToList();
        if (time <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var (a, b) = (keys[i - 1], keys[i]);
                // Keys at 0.2 and 0.6 with time 0.3 give t = 0.1 / 0.4 = 0.25.
                float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
                return new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
                    a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t);
            }
        }
        return keys[^1].Color;
    }
}

public readonly record struct GradientKey(float Time, Color Color);
