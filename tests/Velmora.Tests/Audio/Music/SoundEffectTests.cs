/*
 * Exercises the manager's pool of sound effects, where each effect has its own "TempAudio" child
 * object, a source and a remaining time. Every frame lowers the remaining time, and a finished
 * effect leaves the pool, is destroyed and calls its callback, at most one effect per frame. The
 * Repeat calls may reuse a pooled effect of the same clip, while the PlayOneShot calls always make
 * a new one. Frames are 0.1 s, so expected frame counts come from durations in tenths of a second.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Audio;

/// <summary>The effect pool: reuse, once-per-frame retirement with callbacks, pause, resume, stop.</summary>
public sealed class SoundEffectTests
{
    /// <summary>
    /// Destroyed children are left out, so the count shows live effects even if a retired object is
    /// still listed.
    /// </summary>
    private static int TempAudioCount(AudioFixture fx) =>
        fx.Manager.Transform.Children.Count(t => t.SceneObject.Name == "TempAudio" && !t.SceneObject.IsDestroyed);

    /// <summary>
    /// The sounding volume is the call's volume times the channel's: 0.5 * 0.5 = 0.25. Looping is
    /// on even for a single repeat, so the remaining time, not the clip's end, decides when the
    /// effect stops.
    /// </summary>
    [Fact]
    public void Repeat_once_plays_over_the_clip_length_on_a_looping_source_and_retires_with_one_callback()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        int calls = 0;
        var click = AudioFixture.Clip("click", 0.4f);
        var effect = manager.RepeatSFX(click, Vector3.Zero, 1, manager.SoundVolume, 1f, () => calls++)!;
        Assert.True(effect.Source!.Loop);
        Assert.Equal(0.25f, effect.Source.Volume, 4);
        Assert.Equal(0.4f, effect.Duration);
        Assert.Equal("click", effect.Name);
        Assert.Equal(AudioRolloffMode.Logarithmic, effect.Source.RolloffMode);

        // Reuse within its time gives the same effect with its time reset.
        fx.Step(2);
        // The first callback stays in force on reuse. The second would add 100 to the count, yet
        // the final count is 1.
        Assert.Same(effect, manager.RepeatSFXClip(click, 1, () => calls += 100));
        Assert.Equal(0.4f, effect.Time);
        Assert.Equal(1, TempAudioCount(fx));

        // The reset to 0.4 s needs four more frames: after three the effect is still pooled, and
        // the fourth retires it.
        fx.Step(3);
        Assert.Single(manager.SoundFxPool);
        fx.Step();
        Assert.Empty(manager.SoundFxPool);
        Assert.True(effect.IsDestroyed);
        Assert.Equal(1, calls);
        fx.Step(3);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Three calls with one clip give three separate effects, and looking up its name returns the
    /// first index. A null clip, a zero duration or a missing asset gives null instead of an
    /// effect.
    /// </summary>
    [Fact]
    public void One_shots_are_always_new_and_repeat_zero_is_a_one_shot()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        var clip = AudioFixture.Clip("pop", 0.3f);
        var a = manager.PlayOneShot(clip, null)!;
        var b = manager.PlayOneShot(clip, null)!;
        var c = manager.RepeatSFXClip(clip, 0, null)!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        // The short forms pass the effects volume as the call's volume: 0.5 sounds at 0.25.
        Assert.Equal((0.5f, 0.25f), (a.OriginalVolume, a.Source!.Volume));
        Assert.False(c.Source!.Loop);
        Assert.Equal(0.3f, c.Duration);
        Assert.Equal(0, manager.IndexOfSoundFxPool("pop"));
        Assert.Equal(-1, manager.IndexOfSoundFxPool("none"));
        Assert.Same(b, manager.GetSfxOfSoundFxPool(b));
        Assert.Null(manager.GetSfxOfSoundFxPool(null));

        // Playing twice makes a new effect lasting 2 * 0.3 = 0.6 s, although the same clip is
        // already pooled.
        var again = manager.PlayMultipleSFX(clip, Vector3.One, 2, 1f, 1f, null)!;
        Assert.NotSame(a, again);
        Assert.Equal(0.6f, again.Duration, 4);
        Assert.Equal(Vector3.One, again.Transform.Position);
        Assert.Null(manager.PlayOneShot((AudioClip?)null, null));
        Assert.Null(manager.PlaySFX(clip, 0f, null));
        Assert.Null(manager.RepeatSFX("Missing/Clip", 1, null));
    }

    /// <summary>
    /// The three effects run out on the same frame, but each frame retires just one, starting from
    /// the end of the pool. A callback can therefore come a few frames after its effect's time is
    /// up.
    /// </summary>
    [Fact]
    public void Effects_finishing_together_retire_one_per_frame_last_created_first()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        var order = new List<string>();
        foreach (var name in new[] { "one", "two", "three" })
        {
            manager.PlaySFX(AudioFixture.Clip(name, 1f), 0.2f, () => order.Add(name));
        }
        // Two frames use up the 0.2 s, and the second of them already retires "three".
        fx.Step(2);
        Assert.Equal(["three"], order);
        fx.Step();
        Assert.Equal(["three", "two"], order);
        fx.Step();
        Assert.Equal(["three", "two", "one"], order);
        Assert.Empty(manager.SoundFxPool);
    }

    /// <summary>
    /// The requested 3 s decides the length, not the clip. A 1 s clip must loop to fill it, and a 5
    /// s clip is cut off.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 30)]
    [InlineData(5f, false, 30)]
    public void Play_for_a_duration_loops_a_shorter_clip_and_cuts_a_longer_one(float clipSeconds, bool loops, int frames)
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        bool done = false;
        var effect = manager.PlaySFX(AudioFixture.Clip("tone", clipSeconds), 3f, () => done = true)!;
        Assert.Equal(loops, effect.Source!.Loop);
        // Checks at 2.8 s and 3.1 s leave a margin around the 3 s mark, so float rounding cannot
        // decide the result.
        fx.Step(frames - 2);
        Assert.False(done);
        Assert.True(effect.Source.IsPlaying);
        fx.Step(3);
        Assert.True(done);
    }

    /// <summary>
    /// A repeat count of -1 gives an infinite remaining time, so counting down never retires the
    /// effect. Stopping empties the pool at once, the object is gone after the next frame, and the
    /// callback is dropped.
    /// </summary>
    [Fact]
    public void Endless_effects_play_until_stop_all_which_calls_no_callback()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        bool called = false;
        var effect = manager.RepeatSFXClip(AudioFixture.Clip("rain", 0.5f), -1, () => called = true)!;
        Assert.True(float.IsPositiveInfinity(effect.Time));
        fx.Step(50);
        Assert.True(effect.Source!.IsPlaying);
        manager.StopAllSFX();
        Assert.Empty(manager.SoundFxPool);
        fx.Step();
        Assert.True(effect.IsDestroyed);
        Assert.False(called);
    }

    /// <summary>
    /// About 0.7 s is left when the pause begins. Twenty paused frames would more than use that up
    /// if time still ran, and the eight frames after resuming do.
    /// </summary>
    [Fact]
    public void Paused_effects_do_not_count_down_and_resume_where_they_were()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        var effect = manager.PlaySFX(AudioFixture.Clip("hum", 2f), 1f, null)!;
        fx.Step(3);
        manager.PauseAllSFX();
        float left = effect.Time;
        fx.Step(20);
        Assert.Equal(left, effect.Time);
        Assert.Single(manager.SoundFxPool);

        manager.ResumeAllSFX();
        Assert.True(effect.Source!.IsPlaying);
        fx.Step(8);
        Assert.Empty(manager.SoundFxPool);
    }

    /// <summary>
    /// An effect remembers its own 0.5, so a channel change to 0.2 gives 0.5 * 0.2 = 0.1 on a
    /// source already playing. Effects created while the channel is off start muted.
    /// </summary>
    [Fact]
    public void Effects_volume_and_flag_reach_every_effect()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        var effect = manager.PlaySFX(AudioFixture.Clip("tone", 1f), Vector3.Zero, 5f, 0.5f, 1f, null)!;
        manager.SoundVolume = 0.2f;
        Assert.Equal(0.1f, effect.Source!.Volume, 4);
        manager.IsSoundOn = false;
        Assert.True(effect.Source.Mute);
        var muted = manager.PlayOneShot(AudioFixture.Clip("other", 1f), null)!;
        Assert.True(muted.Source!.Mute);
    }

    /// <summary>
    /// A one-shot's source does not loop, so reuse for 4 * 0.3 = 1.2 s has to turn looping on, or
    /// the sound would end after the first 0.3 s.
    /// </summary>
    [Fact]
    public void A_pooled_one_shot_reused_for_longer_than_its_clip_loops_instead_of_going_silent()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        var clip = AudioFixture.Clip("ding", 0.3f);
        int calls = 0;
        var effect = manager.PlayOneShot(clip, () => calls++)!;
        fx.Step();
        Assert.Same(effect, manager.RepeatSFXClip(clip, 4, null));
        Assert.True(effect.Source!.Loop);

        // It goes on past the clip's end for the 1.2 s granted, then retires.
        fx.Step(8);
        Assert.True(effect.Source.IsPlaying);
        fx.Step(5);
        Assert.Empty(manager.SoundFxPool);
        // The reuse passed null, and the callback given at creation still runs once.
        Assert.Equal(1, calls);

        // Afterwards the clip plays again as a new effect.
        Assert.NotNull(manager.RepeatSFXClip(clip, 1, null));
        Assert.Single(manager.SoundFxPool);
    }

    /// <summary>
    /// The pool also watches whether the source is playing, so an effect can retire before its
    /// remaining time reaches zero.
    /// </summary>
    [Fact]
    public void A_source_that_stopped_by_itself_counts_as_finished()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        // At double pitch the clip ends after 0.2 s with 0.2 s of its granted time left.
        var effect = manager.PlayOneShot(AudioFixture.Clip("fast", 0.4f), Vector3.Zero, 1f, 2f, null)!;
        fx.Step(3);
        Assert.False(effect.Source!.IsPlaying);
        Assert.Empty(manager.SoundFxPool);
    }
}
