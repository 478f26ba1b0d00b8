using System.Numerics;

namespace Velmora.Engine;

/// <summary>Magnitude spectrum of a block of samples: Blackman-Harris window, then a radix-2 FFT.</summary>
public static class Spectrum
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    public static void CheckBinCount(int bins)
    {
        if (bins < MinBins || bins > MaxBins || !BitOperations.IsPow2(bins))
        {
            throw new ArgumentException($"A spectrum has a power of two from {MinBins} to {MaxBins} bins, not {bins}.", nameof(bins));
        }
    }

    /// <summary>
    /// Fills <paramref name="bins"/> from <paramref name="samples"/> (twice as long). A sine of amplitude
    /// a centred on a bin reads about a there.
    /// </summary>
    public static void Compute(ReadOnlySpan<float> samples, Span<float> bins)
    {
        int n = samples.Length;
        var data = new Complex[n];
        double windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            double w = BlackmanHarris(i, n);
            windowSum += w;
            data[i] = new Complex(samples[i] * w, 0);
        }
        Fft(data);
        double scale = windowSum > 0 ? 2.0 / windowSum : 0;
        for (int k = 0; k < bins.Length; k++)
        {
            bins[k] = (float)(data[k].Magnitude * scale);
        }
    }

    private static double BlackmanHarris(int i, int n)
    {
        double x = 2 * Math.PI * i / (n - 1);
        return 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
    }

    /// <summary>In-place iterative radix-2 FFT; the length is a power of two.</summary>
    private static void Fft(Complex[] data)
    {
        int n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            var unit = Complex.FromPolarCoordinates(1, -2 * Math.PI / size);
            for (int start = 0; start < n; start += size)
            {
                var w = Complex.One;
                for (int k = 0; k < size / 2; k++)
                {
                    var even = data[start + k];
                    var odd = data[start + k + size / 2] * w;
                    data[start + k] = even + odd;
                    data[start + k + size / 2] = even - odd;
                    w *= unit;
                }
            }
        }
    }
}
