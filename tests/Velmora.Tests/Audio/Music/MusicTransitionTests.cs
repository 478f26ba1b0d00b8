/*
 * Follows PlayBGM through its swift, linear and cross-fade transitions, and through pause and
 * resume. The tests compare two things that can differ during a change: the clip on the manager's
 * music source and CurrentMusicClip, which names the new clip only once the transition is
 * complete. The arguments after the transition are duration, volume, pitch and start position.
 * Frame counts follow from the 0.1 s step, and some are checked as ranges to allow for rounding at
 * the end of a fade.
 */
namespace Velmora.Tests.Audio;

/// <summary>The three ways music changes clip, stepped frame by frame at 0.1 s.</summary>
public sealed class MusicTransitionTests
{
    /// <summary>
    /// Ten seconds outlasts the fades here, so neither clip reaches its end during one.
    /// </summary>
    private static readonly Engine.AudioClip _first = AudioFixture.Clip("First", 10f);
    private static readonly Engine.AudioClip _second = AudioFixture.Clip("Second", 10f);

    [Fact]
    public void Swift_switches_at_once_with_the_given_volume_and_position()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        manager.PlayBGM(_first);
        Assert.True(manager.IsMusicPlaying);
        Assert.Same(_first, manager.CurrentMusicClip);

        // Swift has no use for the 2 s duration. The requested pitch of 5 arrives on the source as
        // 3, its upper limit.
        manager.PlayBGM(_second, MusicTransition.Swift, 2f, 0.4f, 5f, 3f);
        Assert.Same(_second, manager.CurrentMusicClip);
        Assert.Same(_second, fx.Music.Clip);
        Assert.Equal(3f, fx.Music.Time, 3);
        Assert.Equal(3f, fx.Music.Pitch);
        Assert.Equal(0.4f, manager.MusicVolume);

        // The current clip again only restarts a stopped source.
        manager.StopBGM();
        Assert.False(manager.IsMusicPlaying);
        manager.PlayBGM(_second, MusicTransition.LinearFade);
        Assert.True(manager.IsMusicPlaying);
        Assert.Same(_second, manager.CurrentMusicClip);
    }

    /// <summary>
    /// Each half lasts the full 2 s, so the whole change takes about 4 s. The volume moves by 0.5 /
    /// 20 = 0.025 a frame: 0.475 after one frame and 0.25 after ten.
    /// </summary>
    [Fact]
    public void Linear_fade_takes_the_old_clip_down_then_the_new_one_up()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        manager.PlayBGM(_first);
        manager.PlayBGM(_second, MusicTransition.LinearFade, 2f);
        // A request made while a fade is running is dropped: the clip that follows is still the
        // second one.
        manager.PlayBGM(AudioFixture.Clip("Third", 1f), MusicTransition.LinearFade, 2f);

        var down = new List<float>();
        for (int i = 0; i < 20 && fx.Music.Clip == _first; i++)
        {
            fx.Step();
            down.Add(fx.Music.Volume);
        }
        Assert.Equal(0.475f, down[0], 3);
        Assert.Equal(0.25f, down[9], 3);
        Assert.InRange(down.Count, 19, 20);
        Assert.Equal(0f, down[^1]);
        Assert.Same(_second, fx.Music.Clip);
        Assert.True(fx.Music.IsPlaying);
        // At the bottom of the fade the source already plays the new clip, but the manager reports
        // the old one until the volume is back up.
        Assert.Same(_first, manager.CurrentMusicClip);

        var up = new List<float>();
        for (int i = 0; i < 25 && manager.CurrentMusicClip != _second; i++)
        {
            fx.Step();
            up.Add(fx.Music.Volume);
        }
        Assert.Equal(0.025f, up[0], 2);
        Assert.InRange(up.Count, 19, 21);
        Assert.Same(_second, manager.CurrentMusicClip);
        Assert.Equal(0.5f, fx.Music.Volume, 3);
        Assert.Equal(1f, fx.Music.Pitch);
        Assert.Null(fx.CrossFade);
    }

    /// <summary>
    /// Both sources sound together and their volumes add up to the target. After 0.4 s of 1 s the
    /// new one has 0.5 * 0.4 = 0.2 and the old one 0.3.
    /// </summary>
    [Fact]
    public void Cross_fade_moves_the_volume_from_the_old_source_to_the_new_one()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        manager.PlayBGM(_first);
        manager.PlayBGM(_second, MusicTransition.CrossFade, 1f, 0.5f, 1.5f, 0f);
        // Held in a local because fx.CrossFade skips destroyed sources and could not show the
        // destruction at the end.
        var crossfade = fx.CrossFade!;
        Assert.Same(_second, crossfade.Clip);
        Assert.True(crossfade.IsPlaying);
        Assert.Equal(0, crossfade.Priority);
        Assert.Equal(1.5f, crossfade.Pitch);

        fx.Step(4);
        Assert.Equal(0.3f, fx.Music.Volume, 3);
        Assert.Equal(0.2f, crossfade.Volume, 3);
        Assert.Same(_first, manager.CurrentMusicClip);

        fx.Step(6);
        Assert.Same(_second, manager.CurrentMusicClip);
        Assert.Same(_second, fx.Music.Clip);
        Assert.Equal(1.5f, fx.Music.Pitch);
        // The music source goes on where the cross-fade source was: about 1 s at pitch 1.5.
        Assert.InRange(fx.Music.Time, 1.3f, 1.6f);
        Assert.Equal(0.5f, fx.Music.Volume, 3);
        Assert.True(crossfade.IsDestroyed);
    }

    /// <summary>
    /// A zero duration never adds a second source.
    /// </summary>
    [Fact]
    public void Cross_fade_of_no_duration_switches_at_once_and_a_same_named_clip_takes_over_at_once()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        manager.PlayBGM(_first);
        manager.PlayBGM(_second, MusicTransition.CrossFade, 0f);
        Assert.Same(_second, manager.CurrentMusicClip);
        Assert.Null(fx.CrossFade);

        // A different clip object with the same name replaces the current one within one frame
        // instead of fading for 2 s, and the extra source is gone by the next.
        var twin = AudioFixture.Clip("Second", 3f);
        manager.PlayBGM(twin, MusicTransition.CrossFade, 2f);
        fx.Step();
        Assert.Same(twin, manager.CurrentMusicClip);
        fx.Step();
        Assert.Null(fx.CrossFade);
    }

    /// <summary>
    /// The held time is compared exactly, since a paused source must not advance at all.
    /// </summary>
    [Fact]
    public void Pause_and_resume_hold_the_music_where_it_was()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        manager.PlayBGM(_first);
        fx.Step(3);
        manager.PauseBGM();
        float held = fx.Music.Time;
        fx.Step(3);
        Assert.False(manager.IsMusicPlaying);
        Assert.Equal(held, fx.Music.Time);
        manager.ResumeBGM();
        Assert.True(manager.IsMusicPlaying);
        fx.Step();
        Assert.True(fx.Music.Time > held);
    }
}
