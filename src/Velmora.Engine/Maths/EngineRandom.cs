namespace Velmora.Engine;

/// <summary>
/// The world's one random generator, which components draw from. Seeding it makes the values that
/// follow repeat from run to run.
/// </summary>
public sealed class EngineRandom
{
    private Random _random = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void InitState(int seed) => _random = new Random(seed);

    /// <summary>A value from 0 to 1, both ends included.</summary>
    public float Value => (float)(_random.Next(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/> (min when the range is empty).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
