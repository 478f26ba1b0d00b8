/*
 * Runs VoiceEffects directly over generated 48 kHz tones and compares levels before and after.
 * Process changes the array it is given, so the tests work on clones and keep the input for
 * comparison.
 */
using Velmora.Sdk.Voice;

namespace Velmora.Sdk.Tests.Voice;

public sealed class VoiceEffectsTests
{
    private static readonly Dictionary<AudioReverbType, int> _noReverb = [];

    [Fact]
    public void Reverb_leaves_a_tail_after_the_voice_stops_and_nothing_is_changed_without_settings()
    {
        // 0.1 s of tone followed by 0.2 s of silence, in which only an effect can leave sound.
        var burst = Tone(440, 0.5f, 4800).Concat(new float[9600]).ToArray();
        var plain = (float[])burst.Clone();
        new VoiceEffects().Process(plain, _noReverb, 0);
        Assert.Equal(burst, plain);

        var wet = (float[])burst.Clone();
        new VoiceEffects().Process(wet, new Dictionary<AudioReverbType, int> { [AudioReverbType.RoomSize] = 80, [AudioReverbType.WetLevel] = 0 }, 0);
        // Listens to 0.1 s of the silent part, starting 480 samples (10 ms) after the tone ends.
        Assert.True(Rms(wet.AsSpan(4800 + 480, 4800)) > 0.01, "a room's tail follows the voice");
        Assert.All(wet, s => Assert.InRange(s, -1f, 1f));
    }

    [Theory]
    [InlineData(3000, 1.8, 2.2)]
    [InlineData(200, 0.95, 1.05)]
    public void The_singing_beautifier_lifts_the_presence_band_only(double hz, double low, double high)
    {
        var tone = Tone(hz, 0.2f, 9600);
        var lifted = (float[])tone.Clone();
        // At 3000 Hz the level has to come out about doubled, at 200 Hz within 5 % of the input.
        new VoiceEffects().Process(lifted, _noReverb, 16908544);
        // Past the filter's settling, the gain at the tone's frequency.
        Assert.InRange(Rms(lifted.AsSpan(4800)) / Rms(tone.AsSpan(4800)), low, high);
    }

    private static float[] Tone(double hz, float peak, int samples) =>
        [.. Enumerable.Range(0, samples).Select(i => peak * (float)Math.Sin(2 * Math.PI * hz * i / 48000))];

    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * s;
        }
        // An empty span would give NaN, so callers pass at least one sample.
        return Math.Sqrt(sum / samples.Length);
    }
}
