namespace Velmora.Bench.Audio;

/// <summary>
/// Watches what a mixer took for the bursts of tone a speaker starts every
/// <paramref name="everyMs"/> ms (at multiples of it on the run's clock): each burst's latency from
/// its start to the mixer taking its first loud sample, and the gaps (a quiet run of over a
/// millisecond between loud samples of one burst; the coder's ring-down after a burst's end is not
/// one). What the mixer took before
/// <paramref name="fromMs"/> is left out while the jitter buffer settles.
/// </summary>
public sealed class BurstMeter(int everyMs, int burstMs, Func<double> fromMs)
{
    private const float Loud = 2000 / 32768f;
    private const int SamplesPerMs = 48;

    private int _quiet = int.MaxValue / 2;
    private double _onsetMs = double.MinValue;

    public List<double> Latencies { get; } = [];

    public int Gaps { get; private set; }

    /// <summary>A block of 48 kHz samples the mixer took at <paramref name="takenMs"/>; sample i plays i/48 ms later.</summary>
    public void Take(float[] block, double takenMs)
    {
        if (takenMs < fromMs())
        {
            return;
        }
        for (int i = 0; i < block.Length; i++)
        {
            bool loud = Math.Abs(block[i]) > Loud;
            double heard = takenMs + (double)i / SamplesPerMs;
            if (loud && _quiet > (everyMs - burstMs) / 2 * SamplesPerMs)
            {
                _onsetMs = heard;
                Latencies.Add(heard - Math.Floor(heard / everyMs) * everyMs);
            }
            else if (loud && _quiet > SamplesPerMs && heard < _onsetMs + burstMs)
            {
                Gaps++;
            }
            _quiet = loud ? 0 : _quiet + 1;
        }
    }
}
