namespace Velmora.Engine;

/// <summary>
/// Smooth two-dimensional gradient noise: nearby points give nearby values, between 0 and 1 and
/// about 0.5 on average; it repeats every 256 units along each axis.
/// </summary>
public static class PerlinNoise
{
    // A fixed shuffle of 0..255, so every run gives the same noise.
    private static readonly int[] _permutation = MakePermutation();

    public static float At(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf);
        float v = Fade(yf);
        int aa = _permutation[_permutation[xi] + yi];
        int ab = _permutation[_permutation[xi] + yi + 1];
        int ba = _permutation[_permutation[xi + 1] + yi];
        int bb = _permutation[_permutation[xi + 1] + yi + 1];
        float bottom = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float top = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // Two-dimensional gradient noise lies within ±√½; scaled into 0..1.
        return Math.Clamp((Lerp(bottom, top, v) * MathF.Sqrt(2) + 1) / 2, 0, 1);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // One of eight unit-length directions, chosen by the hash.
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * ((hash & 7) < 4 ? MathF.Sqrt(0.5f) : 1);

    private static int[] MakePermutation()
    {
        var order = Enumerable.Range(0, 256).ToArray();
        new Random(1234).Shuffle(order);
        return [.. order, .. order, order[0]];
    }
}
