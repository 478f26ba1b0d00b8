/*
 * Keeps a ripple's running amplitude and noise in the material's numbered properties:
 * SetWaveAmplitude writes the starting values there, and OnFrame reads them back, steps them and
 * writes them again. The distance is instead summed in its array and copied out. Slots count from
 * 1 in the property names and from 0 in the arrays. Steps are per frame and not scaled by elapsed
 * time, so the frame rate sets how fast ripples spread and fade.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Color = Velmora.Engine.Color;

/// <summary>
/// Ripples on a surface driven through its material: up to four at once, each started at an
/// amplitude that decays every frame while its distance spreads and its two noise vectors drift
/// outward; a ripple below 0.05 is cleared.
/// </summary>
public sealed class Wave : Component
{
    private const int Slots = 4;

    public float speedWaveSpread = 0.05f;
    public float dampen = 0.98f;
    public Gradient waveColor = new();
    public Vector4 noiseMin;
    public Vector4 noiseMax;
    public float noiseDampen = 0.05f;
    public Material? material;
    public float[] waveAmplitude = new float[Slots];
    public float[] distance = new float[Slots];
    public Vector4[] noise = new Vector4[Slots * 2];
    public bool flag;
    public int waveNumber;

    private static string Amplitude(int n) => "_WaveAmplitude" + n.ToString(CultureInfo.InvariantCulture);

    private static string Distance(int n) => "_Distance" + n.ToString(CultureInfo.InvariantCulture);

    private static string ColorOf(int n) => "_Color" + n.ToString(CultureInfo.InvariantCulture);

    private static string Noise(int index) => "_Noise" + index.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated() => material = SceneObject.GetComponent<MeshRenderer>()?.Material;

    /// <summary>Starts a ripple in the next slot (1 to 4, wrapping round).</summary>
    public void SetWaveAmplitude(float amplitude)
    {
        // Runs 1, 2, 3, 4, then 4 % 4 + 1 = 1 again, so a fifth ripple takes over the first slot
        // even if that one is still visible.
        waveNumber = waveNumber % Slots + 1;
        int n = waveNumber;
        waveAmplitude[n - 1] = 0f;
        distance[n - 1] = 0f;
        material?.SetFloat(Amplitude(n), amplitude);
        for (int k = 0; k < 2; k++)
        {
            var point = RandomInsideUnitCircle();
            var vector = new Vector4(point.X, point.Y, RandomRange(noiseMin.Z, noiseMax.Z), RandomRange(noiseMin.W, noiseMax.W));
            noise[2 * (n - 1) + k] = vector;
            // Slot n owns noise properties 2n - 1 and 2n: slot 3 uses _Noise5 and _Noise6, kept at
            // array indexes 4 and 5.
            material?.SetVector(Noise(2 * n - 1 + k), vector);
        }
        flag = true;
    }

    protected override void OnFrame()
    {
        if (!flag || material is null)
        {
            return;
        }
        for (int n = 1; n <= Slots; n++)
        {
            float amplitude = material.GetFloat(Amplitude(n));
            var first = material.GetVector(Noise(2 * n - 1));
            var second = material.GetVector(Noise(2 * n));
            if (amplitude > 0f)
            {
                distance[n - 1] += speedWaveSpread;
                material.SetFloat(Distance(n), distance[n - 1]);
                material.SetFloat(Amplitude(n), amplitude * dampen);
                first = Drift(first);
                second = Drift(second);
                material.SetVector(Noise(2 * n - 1), first);
                material.SetVector(Noise(2 * n), second);
                var color = waveColor.Evaluate(amplitude);
                material.SetColor(ColorOf(n), color with { A = amplitude * 0.5f });
            }
            // Tests the amplitude read before this frame's damping, so clearing comes one frame
            // after the stored value drops below 0.05 and overwrites what the block above wrote.
            // From 1 with dampen at 0.98, that is the 150th frame.
            if (amplitude < 0.05f)
            {
                material.SetFloat(Amplitude(n), 0f);
                distance[n - 1] = 0f;
                material.SetColor(ColorOf(n), Color.Clear);
                material.SetVector(Noise(2 * n - 1), first with { Z = 0f });
                material.SetVector(Noise(2 * n), second with { Z = 0f });
            }
        }
    }

    /// <summary>The noise fades by the damping and moves outward along its own direction.</summary>
    private Vector4 Drift(Vector4 vector)
    {
        var direction = new Vector2(vector.X, vector.Y);
        // Normalising a zero vector would give NaN, so a point at the centre stays there.
        if (direction != Vector2.Zero)
        {
            // The step has a fixed length: (3, 4) at 0.05 moves by (0.03, 0.04).
            direction = Vector2.Normalize(direction) * noiseDampen;
        }
        return new Vector4(vector.X + direction.X, vector.Y + direction.Y, vector.Z * dampen, vector.W);
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        double angle = Random.Shared.NextDouble() * 2 * Math.PI;
        // The square root spreads points evenly over the disc: a draw of 0.25 gives radius 0.5,
        // which encloses a quarter of the area.
        double radius = Math.Sqrt(Random.Shared.NextDouble());
        return new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
    }

    private static float RandomRange(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);
}
