/*
 * Starts, pauses and switches the background music. The shorter and path-based PlayBGM overloads
 * lead into the full one, which either switches at once through PlayMusicNow or records a pending
 * transition in the shared Run values. From then on FramePass calls CrossFadeStep or
 * LinearFadeStep at the end of a frame until the fade is complete, and both finish through
 * PlayMusicNow, which makes the pending clip the current one. A non-null NextClip marks a
 * transition in progress, and transitionTime is the clock that FadeVolume turns into a volume.
 */
using Velmora.Engine;

namespace Velmora;

// Music: playing a clip at once or through a transition, and the per-frame transition steps.
public sealed partial class AudioManager
{
    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration, float volume, float pitch, float playback_position)
    {
        var music = Run.musicSource;
        if (IsNullOrDestroyed(music))
        {
            return;
        }
        // Asking for no clip or for the current one leaves volume, pitch and position alone and
        // only restarts a silent source, so repeated calls don't restart the track.
        if (clip is null || clip == Run.backgroundMusic.CurrentClip)
        {
            if (!music!.IsPlaying)
            {
                music.Play();
            }
            return;
        }
        // With no current clip there is nothing to fade from, so the first clip starts directly
        // whatever the transition.
        if (transition == MusicTransition.Swift || transition_duration <= 0 || Run.backgroundMusic.CurrentClip is null)
        {
            PlayMusicNow(clip, playback_position, pitch);
            SetBGMVolume(volume);
            return;
        }
        // A running transition is not replaced by another fade; the request is dropped. A Swift or
        // zero-length request has already been served above and ends the transition.
        if (Run.backgroundMusic.NextClip is not null)
        {
            return;
        }
        Run.backgroundMusic.MusicTransition = transition;
        // The clock starts full because both kinds of transition begin by counting down.
        Run.backgroundMusic.TransitionDuration = Run.transitionTime = transition_duration;
        Run.musicVolCap = _musicVolume;
        Run.backgroundMusic.NextClip = clip;
        if (transition == MusicTransition.CrossFade && IsNullOrDestroyed(Run.crossfadeSource))
        {
            var crossfade = SceneObject.AddComponent<AudioSource>();
            ConfigureMusicSource(crossfade);
            crossfade.OutputGroup = MusicMixerGroup;
            // Must follow ConfigureMusicSource, which sets the full music volume. The new clip
            // starts with what the current volume leaves of the cap, 0 when they are equal, and
            // CrossFadeStep raises it.
            crossfade.Volume = Math.Clamp(Run.musicVolCap - Run.currentMusicVol, 0f, 1f);
            crossfade.Priority = 0;
            crossfade.Clip = clip;
            crossfade.Pitch = pitch;
            crossfade.Play();
            Run.crossfadeSource = crossfade;
        }
    }

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration, float volume) =>
        PlayBGM(clip, transition, transition_duration, volume, 1f, 0f);

    /// <summary>
    /// Passing _musicVolume on means that an immediate switch leaves the channel volume as it is.
    /// </summary>
    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration) =>
        PlayBGM(clip, transition, transition_duration, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip, MusicTransition transition) => PlayBGM(clip, transition, 1f, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip) => PlayBGM(clip, MusicTransition.Swift, 1f, _musicVolume, 1f, 0f);

    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration, float volume, float pitch, float playback_position) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration, volume, pitch, playback_position);

    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration, float volume) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration, volume);

    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration);

    public void PlayBGM(string clip_path, MusicTransition transition) => PlayBGM(LoadClip(clip_path, false), transition);

    public void PlayBGM(string clip_path) => PlayBGM(LoadClip(clip_path, false));

    /// <summary>
    /// CurrentClip stays set, so a later PlayBGM with the same clip starts it again.
    /// </summary>
    public void StopBGM()
    {
        if (IsMusicPlaying)
        {
            Run.musicSource!.Stop();
        }
    }

    public void PauseBGM()
    {
        if (IsMusicPlaying)
        {
            Run.musicSource!.Pause();
        }
    }

    public void ResumeBGM()
    {
        if (!IsNullOrDestroyed(Run.musicSource) && !Run.musicSource!.IsPlaying)
        {
            Run.musicSource.UnPause();
        }
    }

    /// <summary>Starts the clip on the music source, ends any transition and drops the cross-fade source.</summary>
    private void PlayMusicNow(AudioClip clip, float position, float pitch)
    {
        try
        {
            var music = Run.musicSource!;
            music.Clip = clip;
            music.Time = position;
            music.Pitch = Math.Clamp(pitch, -3f, 3f);
            music.Play();
        }
        catch (Exception e)
        {
            DebugLog.Exception(e);
        }
        // Outside the try, so the transition ends and the clip is recorded even if the source
        // threw; otherwise the fade step would try again every frame.
        Run.backgroundMusic.NextClip = null;
        Run.backgroundMusic.CurrentClip = clip;
        if (!IsNullOrDestroyed(Run.crossfadeSource))
        {
            Run.crossfadeSource!.Destroy();
        }
        Run.crossfadeSource = null;
    }

    /// <summary>
    /// Share of the cap for the time on the clock: cap 0.5, duration 2 and 1.5 seconds left give
    /// 0.375. The clamp makes the ends exactly 0 and the cap, which the fade steps test for.
    /// </summary>
    private float FadeVolume() =>
        Run.musicVolCap * Math.Clamp(Run.backgroundMusic.TransitionDuration > 0 ? Run.transitionTime / Run.backgroundMusic.TransitionDuration : 0f, 0f, 1f);

    private void CrossFadeStep(float delta)
    {
        var music = Run.musicSource!;
        var crossfade = Run.crossfadeSource!;
        var next = Run.backgroundMusic.NextClip;
        if (Run.backgroundMusic.MusicTransition != MusicTransition.CrossFade || next is null)
        {
            return;
        }
        if (music.Clip?.Name == next.Name)
        {
            // A different clip of the same name would never fade across by name: it takes over at once.
            PlayMusicNow(next, crossfade.Time, crossfade.Pitch);
            return;
        }
        Run.transitionTime -= delta;
        music.Volume = FadeVolume();
        // The two volumes add up to the cap: with a cap of 0.5 and the old clip at 0.375, the new
        // one plays at 0.125.
        crossfade.Volume = Math.Clamp(Run.musicVolCap - music.Volume, 0f, 1f);
        crossfade.Mute = music.Mute;
        if (music.Volume <= 0f)
        {
            // The fade left the music source at 0, so its volume is restored before it takes over
            // the clip at the cross-fade source's position and pitch.
            SetBGMVolume(Run.musicVolCap);
            PlayMusicNow(next, crossfade.Time, crossfade.Pitch);
        }
    }

    /// <summary>
    /// Runs in two phases on one source, told apart by the clip it holds: until that has the next
    /// clip's name the volume falls, afterwards it rises. The caller guarantees a non-null
    /// NextClip.
    /// </summary>
    private void LinearFadeStep(float delta)
    {
        var music = Run.musicSource!;
        var next = Run.backgroundMusic.NextClip!;
        if (Run.backgroundMusic.MusicTransition != MusicTransition.LinearFade)
        {
            return;
        }
        if (music.Clip?.Name != next.Name)
        {
            Run.transitionTime -= delta;
            music.Volume = FadeVolume();
            if (music.Volume <= 0f)
            {
                // Zeroing the clock discards any overshoot below 0, so the fade-in starts from
                // silence on the next pass.
                Run.transitionTime = 0f;
                music.Volume = 0f;
                float pitch = music.Pitch;
                music.Clip = next;
                music.Pitch = pitch;
                music.Play();
            }
            return;
        }
        Run.transitionTime += delta;
        music.Volume = FadeVolume();
        if (music.Volume >= Run.musicVolCap)
        {
            SetBGMVolume(Run.musicVolCap);
            // The source already plays this clip, so its own position is handed back to keep the
            // music going while the transition is closed.
            PlayMusicNow(next, music.Time, Run.savedPitch);
        }
    }
}
