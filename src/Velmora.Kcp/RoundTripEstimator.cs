namespace Velmora.Kcp;

/// <summary>
/// Smoothed round-trip time and its variance, and the retransmission timeout derived from them.
/// Integer arithmetic with truncating division, so both ends of a link compute the same numbers.
/// </summary>
internal sealed class RoundTripEstimator
{
    public const int InitialRto = 200;
    public const int MaxRto = 60_000;

    public int SmoothedRtt { get; private set; }

    public int RttVariance { get; private set; }

    public int Rto { get; private set; } = InitialRto;

    /// <param name="rtt">Measured round trip in ms, never negative.</param>
    /// <param name="interval">The session's flush interval; the variance term never goes below it.</param>
    /// <param name="minRto">Lowest timeout allowed in the session's current mode.</param>
    public void AddSample(int rtt, int interval, int minRto)
    {
        // Computed in 64 bits: the echoed timestamp comes from the peer, and a garbled one can
        // give a sample near 2^31 that would overflow 32-bit sums.
        if (SmoothedRtt == 0)
        {
            SmoothedRtt = rtt;
            RttVariance = rtt / 2;
        }
        else
        {
            long delta = Math.Abs((long)rtt - SmoothedRtt);
            RttVariance = (int)((3L * RttVariance + delta) / 4);
            SmoothedRtt = (int)Math.Max(1, (7L * SmoothedRtt + rtt) / 8);
        }

        long rto = SmoothedRtt + Math.Max(interval, 4L * RttVariance);
        Rto = (int)Math.Clamp(rto, minRto, MaxRto);
    }
}
