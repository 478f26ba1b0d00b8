namespace Velmora.Sdk.Voice;

/// <summary>
/// What the local voice goes through before it is sent and monitored: a small reverb (a pre-delay
/// into four feedback combs, after the classic Schroeder design) from the reverb settings, and for
/// the singing beautifier a presence lift, a peaking EQ of +6 dB around 3 kHz. Both keep their
/// state from frame to frame.
/// </summary>
internal sealed class VoiceEffects
{
    private const int Rate = VoiceEngine.SampleRate;
    private static readonly double[] _combMs = [29.7, 37.1, 41.1, 43.7];

    private readonly float[] _preDelay = new float[Rate / 5 + 1];
    private readonly float[][] _combs = [.. _combMs.Select(ms => new float[(int)(ms * 1.5 * Rate / 1000) + 1])];
    private readonly int[] _combAt = new int[_combMs.Length];
    private int _preAt;
    private readonly Biquad _presence = Biquad.Peaking(3000, 1.0, 6.0);

    /// <summary>Applies the effects in place; nothing is changed when no reverb is set and the beautifier is off.</summary>
    public void Process(float[] samples, IReadOnlyDictionary<AudioReverbType, int> reverb, int beautifier)
    {
        if (beautifier != 0)
        {
            _presence.Process(samples);
        }
        if (reverb.Count > 0)
        {
            Reverb(samples, reverb);
        }
    }

    private void Reverb(float[] samples, IReadOnlyDictionary<AudioReverbType, int> settings)
    {
        // Levels in dB (-20 to 10), room size and strength 0 to 100, wet delay in ms (0 to 200).
        float dry = Gain(settings.GetValueOrDefault(AudioReverbType.DryLevel, 0));
        float wet = Gain(settings.GetValueOrDefault(AudioReverbType.WetLevel, -6))
            * Math.Clamp(settings.GetValueOrDefault(AudioReverbType.Strength, 50), 0, 100) / 100f;
        float room = Math.Clamp(settings.GetValueOrDefault(AudioReverbType.RoomSize, 50), 0, 100) / 100f;
        int delay = Math.Clamp(settings.GetValueOrDefault(AudioReverbType.WetDelay, 20), 0, 200) * Rate / 1000;
        float feedback = 0.5f + 0.35f * room;
        var lengths = _combMs.Select(ms => (int)(ms * (0.5 + room) * Rate / 1000)).ToArray();
        for (int i = 0; i < samples.Length; i++)
        {
            float input = samples[i];
            _preDelay[_preAt] = input;
            float delayed = _preDelay[(_preAt - delay + _preDelay.Length) % _preDelay.Length];
            _preAt = (_preAt + 1) % _preDelay.Length;
            float tail = 0;
            for (int c = 0; c < _combs.Length; c++)
            {
                var comb = _combs[c];
                int at = _combAt[c] % lengths[c];
                float echo = comb[at];
                comb[at] = delayed + echo * feedback;
                _combAt[c] = at + 1;
                tail += echo;
            }
            samples[i] = Math.Clamp(input * dry + tail / _combs.Length * wet, -1f, 1f);
        }
    }

    private static float Gain(int decibels) => MathF.Pow(10, Math.Clamp(decibels, -20, 10) / 20f);

    /// <summary>A second-order filter (the audio EQ cookbook's peaking EQ) in direct form I.</summary>
    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public static Biquad Peaking(double hz, double q, double gainDb)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * hz / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha / a;
            return new Biquad((1 + alpha * a) / a0, -2 * Math.Cos(w) / a0, (1 - alpha * a) / a0, -2 * Math.Cos(w) / a0, (1 - alpha / a) / a0);
        }

        public void Process(float[] samples)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                double x = samples[i], y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
                (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
                samples[i] = (float)Math.Clamp(y, -1, 1);
            }
        }
    }
}
