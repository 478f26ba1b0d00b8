using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Audio;

/// <summary>
/// The software mixer: one second of output (100 blocks of 10 ms at 48 kHz) with 32 playing looped
/// sources beside one source as the baseline. The sources are a stereo 44.1 kHz clip, so every
/// sample is resampled, at pitches a little apart.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private HeadlessHost _host = null!;
    private float[] _block = [];

    [Params(1, 32)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var samples = new float[44100 * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        }
        var clip = AudioClip.FromSamples("loop", samples, 2, 44100);
        for (int i = 0; i < Sources; i++)
        {
            var source = new SceneObject(_host.World, "source").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = 1f + i * 0.01f;
            source.Play();
        }
        _block = new float[_host.World.Audio.BlockFrames * AudioSystem.OutputChannels];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one second of output")]
    public void OneSecond()
    {
        for (int i = 0; i < 100; i++)
        {
            _host.World.Audio.RenderBlock(_block);
        }
    }
}
