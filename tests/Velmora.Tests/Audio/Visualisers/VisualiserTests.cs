/*
 * Tests the components that turn sound into numbers or pictures: the ripple effect, the spectrum
 * analyser with its bars, and the microphone meter. Each test builds its scene by hand in a
 * headless world, feeds in a known signal or amplitude, steps frames and reads back material
 * properties, levels or scales. Expected values come from per-frame or per-second rates, so the
 * number and length of the steps matter.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Audio;

public sealed class VisualiserTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance for each test, so each one has its own world.
    /// </summary>
    private readonly SystemFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The four slots are used in rotation, so a fifth ripple overwrites the first. Slot 2 keeps
    /// its amplitude, distance and colour under the suffix 2 and its noise in _Noise3 and _Noise4.
    /// </summary>
    [Fact]
    public void Ripples_take_the_slots_in_turn_and_decay_until_cleared_on_the_150th_frame()
    {
        var obj = new SceneObject(_fx.World, "Pool");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Pool");
        var wave = obj.AddComponent<Wave>();
        wave.noiseMin = new Vector4(0, 0, 0.1f, 0.2f);
        wave.noiseMax = new Vector4(0, 0, 0.3f, 0.4f);
        wave.waveColor.Keys = [new GradientKey(0f, Color.Black), new GradientKey(1f, Color.White)];
        Assert.Same(renderer.Material, wave.material);

        var slots = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            wave.SetWaveAmplitude(0f);
            slots.Add(wave.waveNumber);
        }
        Assert.Equal([1, 2, 3, 4, 1], slots);

        // This sixth call lands in slot 2. Z and W of the noise are drawn between noiseMin and
        // noiseMax, and X and Y form a point within the unit circle.
        wave.SetWaveAmplitude(1f);
        var material = renderer.Material!;
        var noise = material.GetVector("_Noise3");
        Assert.InRange(noise.Z, 0.1f, 0.3f);
        Assert.InRange(noise.W, 0.2f, 0.4f);
        Assert.True(new Vector2(noise.X, noise.Y).Length() <= 1f);

        _fx.Host.Step();
        Assert.Equal(0.98f, material.GetFloat("_WaveAmplitude2"), 5);
        Assert.Equal(0.05f, material.GetFloat("_Distance2"), 5);
        Assert.Equal(0.5f, material.GetColor("_Color2").A, 5);
        Assert.Equal(noise.Z * 0.98f, material.GetVector("_Noise3").Z, 5);

        // One frame has already run. Multiplying by 0.98 alone never reaches zero here: 0.98^150
        // is still about 0.048, so the clearing is a cut-off that resets the slot's values.
        int frames = 1;
        while (material.GetFloat("_WaveAmplitude2") > 0f && frames < 200)
        {
            _fx.Host.Step();
            frames++;
        }
        Assert.Equal(150, frames);
        Assert.Equal(Color.Clear, material.GetColor("_Color2"));
        Assert.Equal(0f, material.GetVector("_Noise4").Z);
        Assert.Equal(0f, wave.distance[1]);
    }

    /// <summary>
    /// An index is the frequency as a share of half the sample rate, times the sample count: 707.2
    /// / 24000 * 1024 = 30.2, giving 30. Frequencies above 24 kHz are held at the last index, 1023.
    /// </summary>
    [Fact]
    public void Band_edges_map_onto_spectrum_indices()
    {
        // TenBand at 48 kHz with 1024 samples: the 1000 Hz band spans 707.2 Hz to 1414 Hz.
        Assert.Equal(30, AudioSpectrum.SpectrumIndex(1000f / 1.414f, 48000, 1024));
        Assert.Equal(60, AudioSpectrum.SpectrumIndex(1000f * 1.414f, 48000, 1024));
        Assert.Equal(1023, AudioSpectrum.SpectrumIndex(30000f, 48000, 1024));
        Assert.Equal(60, AudioSpectrum.middleFrequenciesForBands[(int)AudioSpectrum.BandType.ThirtyOneBand].Length);
        Assert.Equal(26, AudioSpectrum.middleFrequenciesForBands[(int)AudioSpectrum.BandType.TwentySixBand].Length);
    }

    [Fact]
    public void A_1kHz_tone_lights_the_1kHz_band_and_its_bar()
    {
        // One second holds exactly 1000 cycles, so the looped clip has no jump at its seam to
        // spread energy into other bands.
        var samples = Enumerable.Range(0, 48000).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 48000)).ToArray();
        var speaker = new SceneObject(_fx.World, "Speaker").AddComponent<AudioSource>();
        speaker.Clip = AudioClip.FromSamples("sine", samples, 1, 48000);
        speaker.Loop = true;
        speaker.Play();
        var spectrum = new SceneObject(_fx.World, "Spectrum").AddComponent<AudioSpectrum>();
        var bar = new SceneObject(_fx.World, "Bar").AddComponent<SpectrumBar>();
        bar.index = 5;
        var stray = new SceneObject(_fx.World, "Stray").AddComponent<SpectrumBar>();
        stray.index = 12;
        // A height of 3 makes it visible if the bar at index 12 is rescaled. It must stay
        // untouched, while bar 5 gets its level times 20.
        stray.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.Same(spectrum, bar.spectrum);

        _fx.Host.Step(10);
        int loudest = Array.IndexOf(spectrum.Levels, spectrum.Levels.Max());
        Assert.Equal(5, loudest);
        Assert.True(spectrum.Levels[3] < 0.01f && spectrum.Levels[8] < 0.01f);
        Assert.True(spectrum.MeanLevels[5] > 0.1f && spectrum.PeakLevels[5] >= spectrum.Levels[5]);
        Assert.Equal(spectrum.Levels[5] * 20f, bar.Transform.LocalScale.Y, 3);
        Assert.Equal(new Vector3(1, 3, 1), stray.Transform.LocalScale);

        // Silence: the peak falls at 0.08 per second while the level drops at once.
        speaker.Stop();
        _fx.Host.Step(10);
        float peak = spectrum.PeakLevels[5];
        // Three frames of 0.25 s make 0.75 s, and 0.75 * 0.08 = 0.06 is the expected fall,
        // stopping at zero.
        _fx.Host.Step(3, 0.25f);
        Assert.Equal(0f, spectrum.Levels[5], 4);
        Assert.Equal(Math.Max(peak - 0.06f, 0f), spectrum.PeakLevels[5], 3);
    }

    [Fact]
    public void The_microphone_meter_reads_the_peak_of_the_last_128_samples()
    {
        var microphone = new ScriptedMicrophone("Desk");
        _fx.World.Audio.Microphone = microphone;
        var meter = new MicrophoneVolume();
        meter.Init();
        Assert.Equal(["Desk"], meter.Devices);
        Assert.True(Microphone.IsRecording("Desk"));

        microphone.Feed("Desk", new float[100]);
        meter.Update();
        Assert.Equal(0f, meter.volume[0]);

        // The last 128 of these 200 samples are numbers 72 to 199, so the spike at 150 is inside
        // the window. It is negative, which shows that the peak is taken from absolute values.
        microphone.Feed("Desk", Enumerable.Range(0, 200).Select(i => i == 150 ? -0.6f : 0.1f).ToArray());
        meter.Update();
        Assert.Equal(0.6f, meter.volume[0]);
        Assert.Equal(0.6f, meter.realVolume);
    }
}
