namespace Velmora.Engine.Tests.Audio;

/// <summary>Small recorded tones (sox) and clips made from samples.</summary>
internal static class AudioFixtures
{
    public static string File(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>A mono sine at <paramref name="frequency"/> Hz, <paramref name="seconds"/> long.</summary>
    public static AudioClip Sine(string name, float frequency, float seconds, int rate = 48000, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        }
        return AudioClip.FromSamples(name, samples, 1, rate);
    }

    /// <summary>A mono clip whose every sample is <paramref name="value"/>.</summary>
    public static AudioClip Constant(string name, float value, int samples, int rate = 48000) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, samples).ToArray(), 1, rate);
}
