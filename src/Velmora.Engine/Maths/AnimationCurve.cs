namespace Velmora.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes going in and coming out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A value over time through keys, joined by cubic Hermite segments with the keys' slopes. Before the
/// first key the curve holds the first value, after the last key the last value; a curve with no key
/// is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>A curve through the keys in time order; keys of one time keep the order given.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        // A stable insertion: curves have a handful of keys, and a library sort over this struct would
        // be compiled on first use, which the first template with a curve pays at start-up.
        Keys = new List<Keyframe>(keys.Length);
        foreach (var key in keys)
        {
            int at = Keys.Count;
            while (at > 0 && Keys[at - 1].Time.CompareTo(key.Time) > 0)
            {
                at--;
            }
            Keys.Insert(at, key);
        }
    }

    public List<Keyframe> Keys { get; }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) starting and ending flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return 0;
        }
        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        var last = Keys[^1];
        if (time >= last.Time)
        {
            return last.Value;
        }
        int i = 1;
        while (Keys[i].Time < time)
        {
            i++;
        }
        var a = Keys[i - 1];
        var b = Keys[i];
        float span = b.Time - a.Time;
        float t = (time - a.Time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value
            + (t3 - 2 * t2 + t) * span * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value
            + (t3 - t2) * span * b.InTangent;
    }
}
