/*
 * Checks playback time, mixing and clip data of the software mixer without a sound device. Tests
 * move time in one of two ways: stepping the host by a chosen frame length, or calling Block,
 * which renders a single block directly and returns its samples. Most clips hold one constant
 * value, so an output sample shows the gain applied to it. A block is 480 frames, 10 ms at 48000
 * Hz, which several expected positions rely on.
 */
namespace Velmora.Engine.Tests.Audio;

/// <summary>The software mixer on the silent output, driven by a hand-stepped clock.</summary>
public sealed class MixerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private AudioSystem Audio => _host.World.Audio;

    public void Dispose() => _host.Dispose();

    private AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneObject(_host.World, "speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Renders the next block and so also moves playing sources on; calls in a row return
    /// successive blocks, not the same one again.
    /// </summary>
    private float[] Block()
    {
        var block = new float[Audio.BlockFrames * AudioSystem.OutputChannels];
        Audio.RenderBlock(block);
        return block;
    }

    [Fact]
    public void A_clip_that_is_not_looped_stops_by_itself_at_its_end_and_rewinds()
    {
        var source = NewSource(AudioFixtures.Constant("beep", 0.5f, 24000));
        source.Play();
        // 24000 samples at 48000 Hz last 0.5 s: 12 steps reach 0.4 s, and 4 more pass the end at
        // 0.533 s.
        _host.Step(12, 1f / 30f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.39f, 0.41f);

        _host.Step(4, 1f / 30f);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_goes_round_and_pause_holds_its_time()
    {
        var source = NewSource(AudioFixtures.Constant("hum", 0.5f, 4800));
        source.Loop = true;
        source.Play();
        // The clip lasts 0.1 s, so 0.25 s is two and a half rounds and leaves the time near 0.05
        // s.
        _host.Step(10, 0.025f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.04f, 0.06f);

        source.Pause();
        float held = source.Time;
        _host.Step(10, 0.025f);
        Assert.Equal(held, source.Time);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);

        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Volume_mute_pitch_and_group_decibels_shape_the_mix()
    {
        var source = NewSource(AudioFixtures.Constant("dc", 0.5f, 48000));
        source.Play();
        Assert.Equal(0.5f, Block()[0], 4);

        source.Volume = 0.5f;
        Assert.Equal(0.25f, Block()[1], 4);

        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVol", music);
        source.OutputGroup = music;
        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, so the output is 0.5 × 0.5 × 0.5 =
        // 0.125.
        Assert.True(mixer.SetFloat("MusicVol", -6.0206f));
        Assert.Equal(0.125f, Block()[0], 3);
        // The source plays into Music, so silence here shows that the master's gain applies to
        // that group too.
        mixer.Master.VolumeDecibels = AudioMixerGroup.SilentDecibels;
        Assert.Equal(0f, Block()[0]);
        Assert.False(mixer.SetFloat("Unknown", 0f));

        // Back to 0 dB, so that the next zero can come only from Mute.
        mixer.Master.VolumeDecibels = 0f;
        source.Mute = true;
        Assert.Equal(0f, Block()[0]);

        source.Mute = false;
        source.Pitch = 2f;
        float before = source.Time;
        Block();
        // At pitch 2 a 10 ms block uses up 20 ms of the clip.
        Assert.Equal(before + 2 * 0.01f, source.Time, 4);
    }

    [Fact]
    public void A_feed_writes_each_block_just_before_it_is_mixed_and_one_that_throws_is_dropped()
    {
        var clip = AudioClip.Create("fed", 4800, 1, 48000);
        var source = NewSource(clip);
        source.Loop = true;
        source.Play();
        var lengths = new List<int>();
        float level = 0f;
        Audio.SetFeed(source, frames =>
        {
            lengths.Add(frames);
            // The level rises with each call, so 0.25 and then 0.5 in the output show that each
            // block was fed before it was mixed.
            level += 0.25f;
            clip.SetData([.. Enumerable.Repeat(level, frames)], source.TimeSamples);
        });
        Assert.Equal(0.25f, Block()[0]);
        Assert.Equal(0.5f, Block()[^1]);
        Assert.Equal([Audio.BlockFrames, Audio.BlockFrames], lengths);

        int calls = 0;
        Audio.SetFeed(source, _ =>
        {
            calls++;
            throw new InvalidOperationException("broken feed");
        });
        // Fills the whole clip, so both blocks must still play 0.1 although the feed throws in the
        // first; one call in total shows it was removed.
        clip.SetData([.. Enumerable.Repeat(0.1f, 4800)], 0);
        Assert.Equal(0.1f, Block()[0]);
        Assert.Equal(0.1f, Block()[0]);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_output_rate()
    {
        var source = NewSource(AudioFixtures.Constant("slow", 0.5f, 22050, rate: 22050));
        source.Play();
        // The clip lasts one second: 15 steps reach 0.5 s and 31 pass the end. Played unconverted
        // at 48000 Hz it would be over after 0.46 s.
        _host.Step(15, 1f / 30f);
        Assert.InRange(source.Time, 0.49f, 0.51f);
        _host.Step(16, 1f / 30f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_inactive_or_destroyed_source_leaves_the_mix()
    {
        var source = NewSource(AudioFixtures.Constant("dc", 0.5f, 48000));
        source.SceneObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        source.Play();
        Assert.Equal(1, Audio.SourceCount);
        source.SceneObject.DestroyNow();
        Assert.Equal(0, Audio.SourceCount);
        Assert.Equal(0f, Block()[0]);
    }

    [Fact]
    public void Clip_data_is_read_and_written_with_wrap_round_and_freed_on_unload()
    {
        var clip = AudioClip.Create("made", 4, 2, 8000);
        // The offset counts frames of two channels: 3 is float 6, so 1 and 2 fill the last frame
        // and 3 to 6 wrap to the start. Floats 4 and 5 stay zero.
        Assert.True(clip.SetData([1, 2, 3, 4, 5, 6], 3));
        var read = new float[8];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([3, 4, 5, 6, 0, 0, 1, 2], read);
        Assert.Equal(0.0005f, clip.Length);

        clip.UnloadAudioData();
        Assert.False(clip.IsLoaded);
        Assert.False(clip.GetData(read, 0));
        Assert.Equal(4, clip.Samples);
    }

    [Fact]
    public void A_clip_asked_to_play_before_its_samples_are_decoded_starts_when_they_arrive()
    {
        var decoding = new TaskCompletionSource<float[]?>();
        var clip = new AudioClip("late", decoding.Task, 1, 48000, 4800);
        Assert.Equal((4800, 0.1f), (clip.Samples, clip.Length));
        Assert.True(clip.IsLoaded);
        var source = NewSource(clip);
        source.Play();
        Assert.Equal(0f, Block()[0]);
        // Five steps make 0.1 s, the whole stated length, yet the position stays at 0 while the
        // samples are missing.
        _host.Step(5, 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);

        // Shorter than the headers said: the rest plays as silence, so the clip keeps its length.
        decoding.SetResult(Enumerable.Repeat(0.5f, 4000).ToArray());
        Assert.Equal(0.5f, Block()[0], 4);
        Assert.Equal(480, source.TimeSamples);
        var tail = new float[2];
        // Sample 3999 is the last decoded one; 4000 is within the stated length and reads as zero.
        clip.GetData(tail, 3999);
        Assert.Equal([0.5f, 0f], tail);
    }

    [Fact]
    public void Reading_a_clip_still_being_decoded_waits_for_it_and_unloading_drops_the_late_samples()
    {
        var clip = new AudioClip("late", Task.Run(async () =>
        {
            await Task.Delay(50);
            return (float[]?)[1f, 2f];
        }), 1, 8000, 2);
        var read = new float[2];
        // Unlike rendering, which goes on with silence, GetData blocks until the decode ends.
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([1f, 2f], read);

        var dropped = new TaskCompletionSource<float[]?>();
        var unloaded = new AudioClip("dropped", dropped.Task, 1, 8000, 2);
        unloaded.UnloadAudioData();
        dropped.SetResult([1f, 2f]);
        Assert.False(unloaded.IsLoaded);
        Assert.False(unloaded.GetData(read, 0));

        // A null decode result means failure: there is no data, but the length given at creation
        // stays.
        var failed = new AudioClip("failed", Task.FromResult<float[]?>(null), 1, 8000, 2);
        Assert.False(failed.GetData(read, 0));
        Assert.False(failed.IsLoaded);
        Assert.Equal(2, failed.Samples);
    }

    [Fact]
    public void Spectrum_of_a_1kHz_sine_peaks_in_the_1kHz_bin()
    {
        var source = NewSource(AudioFixtures.Sine("sine", 1000f, 1f));
        source.Loop = true;
        source.Play();
        // A third of a second is 16000 samples, well over the 2048 behind a spectrum of 1024 bins.
        _host.Step(10, 1f / 30f);

        var bins = new float[1024];
        Audio.GetSpectrumData(bins, 0);
        int peak = Array.IndexOf(bins, bins.Max());
        // Bin k covers k × 48000 / 2048 Hz: 1000 Hz lies in bin 42.67.
        Assert.InRange(peak, 42, 43);
        // The tone lies between two bins, so one bin need not show its full 0.5 amplitude; the far
        // bins, at about 234 Hz and 4688 Hz, must stay near zero.
        Assert.InRange(bins[peak], 0.3f, 0.55f);
        Assert.True(bins[10] < 0.001f && bins[200] < 0.001f);

        Assert.Throws<ArgumentException>(() => Audio.GetSpectrumData(new float[1000], 0));
    }
}
