using Velmora.Engine;

/// <summary>
/// A spectrum analyser of everything the app plays: every frame it reads the output spectrum
/// (channel 0, Blackman-Harris) and keeps, per band of its band table, the current level, a peak
/// that falls at <see cref="fallSpeed"/> per second and a smoothed mean.
/// </summary>
public sealed class AudioSpectrum : Component
{
    public enum BandType
    {
        FourBand = 0,
        FourBandVisual = 1,
        EightBand = 2,
        TenBand = 3,
        TwentySixBand = 4,
        ThirtyOneBand = 5,
    }

    /// <summary>Centre frequencies of each band type, in Hz. The last table holds 60 bands, whatever its name says.</summary>
    public static readonly float[][] middleFrequenciesForBands =
    [
        [125f, 500, 1000, 2000],
        [250f, 400, 600, 800],
        [63f, 125, 500, 1000, 2000, 4000, 6000, 8000],
        [31.5f, 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000],
        [25f, 31.5f, 40, 50, 63, 80, 100, 125, 160, 200, 250, 315, 400, 500, 630, 800, 1000, 1250, 1600, 2000, 2500, 3150, 4000, 5000, 6300, 8000],
        [20f, 22.5f, 25, 31.5f, 35.5f, 40, 45, 50, 56, 63, 71, 80, 90, 100, 112.5f, 125, 140, 160, 180, 200, 225, 250, 280, 315, 365, 400, 450, 500, 570, 630,
         710, 800, 900, 1000, 1125, 1250, 1450, 1600, 1800, 2000, 2250, 2500, 2800, 3150, 3600, 4000, 4500, 5000, 5600, 6300, 7100, 8000, 9000, 10000, 11250, 12500, 14500, 16000, 18000, 20000],
    ];

    /// <summary>Per band type: a band reaches from centre / factor to centre × factor.</summary>
    public static readonly float[] bandwidthForBands = [1.414f, 1.26f, 1.414f, 1.414f, 1.122f, 1.0f];

    public int numberOfSamples = 1024;
    public BandType bandType = BandType.TenBand;
    public float fallSpeed = 0.08f;
    public float sensibility = 8f;

    private float[] _rawSpectrum = [];
    private float[] _levels = [];
    private float[] _peakLevels = [];
    private float[] _meanLevels = [];

    public float[] Levels => _levels;

    public float[] PeakLevels => _peakLevels;

    public float[] MeanLevels => _meanLevels;

    public int BandCount => middleFrequenciesForBands[(int)bandType].Length;

    /// <summary>The raw spectrum index of a frequency at the output rate.</summary>
    public static int SpectrumIndex(float frequency, int sampleRate, int samples) =>
        Math.Clamp((int)Math.Floor(frequency / sampleRate * 2 * samples), 0, samples - 1);

    protected override void OnCreated() => CheckBuffers();

    protected override void OnFrame()
    {
        CheckBuffers();
        var audio = SceneObject.World.Audio;
        audio.GetSpectrumData(_rawSpectrum, 0);
        var centres = middleFrequenciesForBands[(int)bandType];
        float bandwidth = bandwidthForBands[(int)bandType];
        float delta = Time.DeltaTime;
        float falldown = fallSpeed * delta;
        float filter = MathF.Exp(-sensibility * delta);
        int rate = audio.OutputSampleRate;
        for (int i = 0; i < centres.Length; i++)
        {
            int low = SpectrumIndex(centres[i] / bandwidth, rate, numberOfSamples);
            int high = SpectrumIndex(centres[i] * bandwidth, rate, numberOfSamples);
            float bandMax = 0f;
            for (int k = low; k <= high; k++)
            {
                bandMax = Math.Max(bandMax, _rawSpectrum[k]);
            }
            _levels[i] = bandMax;
            _peakLevels[i] = Math.Max(_peakLevels[i] - falldown, bandMax);
            _meanLevels[i] = bandMax - filter * (bandMax - _meanLevels[i]);
        }
    }

    private void CheckBuffers()
    {
        if (_rawSpectrum.Length != numberOfSamples)
        {
            _rawSpectrum = new float[numberOfSamples];
        }
        if (_levels.Length != BandCount)
        {
            _levels = new float[BandCount];
            _peakLevels = new float[BandCount];
            _meanLevels = new float[BandCount];
        }
    }
}
