/*
 * Switches the music source to another clip, either at once or by recording a transition that
 * FramePass then advances frame by frame. A pending transition is marked by NextClip, while
 * CurrentClip stays the old clip until PlayMusicNow completes the change. A cross-fade plays the
 * new clip on a second source while the old one sinks; a linear fade uses one source, lowering the
 * old clip and then raising the new one. The steps write the source's volume directly, leaving
 * _currentMusicVol alone, so the settings check doesn't mistake a fade for a changed volume.
 */
using Velmora.Engine;

namespace Velmora;

// Music: playing a clip at once or through a transition, and the per-frame transition steps.
public sealed partial class AudioManager
{
    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration, float volume, float pitch, float playback_position)
    {
        var music = _musicSource;
        if (IsNullOrDestroyed(music))
        {
            return;
        }
        // A null clip or the current one changes nothing but restarts stopped music; volume, pitch
        // and position are ignored.
        if (clip is null || clip == _backgroundMusic.CurrentClip)
        {
            if (!music!.IsPlaying)
            {
                music.Play();
            }
            return;
        }
        // Without a current clip there is nothing to fade from, so the first clip starts at once
        // whatever the transition.
        if (transition == MusicTransition.Swift || transition_duration <= 0 || _backgroundMusic.CurrentClip is null)
        {
            PlayMusicNow(clip, playback_position, pitch);
            SetBGMVolume(volume);
            return;
        }
        // One transition at a time: a request made during a fade is dropped, not queued.
        if (_backgroundMusic.NextClip is not null)
        {
            return;
        }
        _backgroundMusic.MusicTransition = transition;
        _backgroundMusic.TransitionDuration = _transitionTime = transition_duration;
        // The channel volume at this moment is the fade's ceiling and the level it ends on.
        _musicVolCap = _musicVolume;
        _backgroundMusic.NextClip = clip;
        if (transition == MusicTransition.CrossFade && IsNullOrDestroyed(_crossfadeSource))
        {
            var crossfade = SceneObject.AddComponent<AudioSource>();
            ConfigureMusicSource(crossfade);
            crossfade.OutputGroup = MusicMixerGroup;
            // Normally 0, as the applied and the wanted volume are equal, so the new clip starts
            // silent; this replaces the full volume ConfigureMusicSource just set.
            crossfade.Volume = Math.Clamp(_musicVolCap - _currentMusicVol, 0f, 1f);
            crossfade.Priority = 0;
            crossfade.Clip = clip;
            crossfade.Pitch = pitch;
            crossfade.Play();
            _crossfadeSource = crossfade;
        }
    }

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration, float volume) =>
        PlayBGM(clip, transition, transition_duration, volume, 1f, 0f);

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float transition_duration) =>
        PlayBGM(clip, transition, transition_duration, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip, MusicTransition transition) => PlayBGM(clip, transition, 1f, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip) => PlayBGM(clip, MusicTransition.Swift, 1f, _musicVolume, 1f, 0f);

    /// <summary>
    /// A path that gives no clip acts like a null clip: the current music goes on.
    /// </summary>
    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration, float volume, float pitch, float playback_position) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration, volume, pitch, playback_position);

    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration, float volume) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration, volume);

    public void PlayBGM(string clip_path, MusicTransition transition, float transition_duration) =>
        PlayBGM(LoadClip(clip_path, false), transition, transition_duration);

    public void PlayBGM(string clip_path, MusicTransition transition) => PlayBGM(LoadClip(clip_path, false), transition);

    public void PlayBGM(string clip_path) => PlayBGM(LoadClip(clip_path, false));

    public void StopBGM()
    {
        if (IsMusicPlaying)
        {
            _musicSource!.Stop();
        }
    }

    public void PauseBGM()
    {
        if (IsMusicPlaying)
        {
            _musicSource!.Pause();
        }
    }

    public void ResumeBGM()
    {
        if (!IsNullOrDestroyed(_musicSource) && !_musicSource!.IsPlaying)
        {
            _musicSource.UnPause();
        }
    }

    /// <summary>Starts the clip on the music source, ends any transition and drops the cross-fade source.</summary>
    private void PlayMusicNow(AudioClip clip, float position, float pitch)
    {
        try
        {
            var music = _musicSource!;
            music.Clip = clip;
            music.Time = position;
            music.Pitch = Math.Clamp(pitch, -3f, 3f);
            music.Play();
        }
        catch (Exception e)
        {
            DebugLog.Exception(e);
        }
        // Runs even when starting the clip failed, so a failed start can't leave a transition
        // pending and block later requests.
        _backgroundMusic.NextClip = null;
        _backgroundMusic.CurrentClip = clip;
        if (!IsNullOrDestroyed(_crossfadeSource))
        {
            _crossfadeSource!.Destroy();
        }
        _crossfadeSource = null;
    }

    /// <summary>
    /// The ceiling scaled by the share of time left: with a cap of 0.5, a duration of 2 and 0.5
    /// seconds left, 0.5 * 0.25 = 0.125. A duration of zero gives 0.
    /// </summary>
    private float FadeVolume() =>
        _musicVolCap * Math.Clamp(_backgroundMusic.TransitionDuration > 0 ? _transitionTime / _backgroundMusic.TransitionDuration : 0f, 0f, 1f);

    private void CrossFadeStep(float delta)
    {
        var music = _musicSource!;
        var crossfade = _crossfadeSource!;
        var next = _backgroundMusic.NextClip;
        if (_backgroundMusic.MusicTransition != MusicTransition.CrossFade || next is null)
        {
            return;
        }
        if (music.Clip?.Name == next.Name)
        {
            // A different clip of the same name would never fade across by name: it takes over at once.
            PlayMusicNow(next, crossfade.Time, crossfade.Pitch);
            return;
        }
        _transitionTime -= delta;
        music.Volume = FadeVolume();
        // The two volumes add up to the cap: at 0.125 for the old clip and a cap of 0.5, the new
        // one gets 0.375.
        crossfade.Volume = Math.Clamp(_musicVolCap - music.Volume, 0f, 1f);
        crossfade.Mute = music.Mute;
        if (music.Volume <= 0f)
        {
            SetBGMVolume(_musicVolCap);
            // The music source takes over at the second source's position, so the clip continues
            // instead of restarting. Both values are read before PlayMusicNow destroys that
            // source.
            PlayMusicNow(next, crossfade.Time, crossfade.Pitch);
        }
    }

    /// <summary>
    /// The clip's name on the source tells the phase: the old clip while the time runs down to 0,
    /// the next one while it climbs back. Each phase takes the full duration, so a duration of 1
    /// takes about 2 seconds in all.
    /// </summary>
    private void LinearFadeStep(float delta)
    {
        var music = _musicSource!;
        var next = _backgroundMusic.NextClip!;
        if (_backgroundMusic.MusicTransition != MusicTransition.LinearFade)
        {
            return;
        }
        if (music.Clip?.Name != next.Name)
        {
            _transitionTime -= delta;
            music.Volume = FadeVolume();
            if (music.Volume <= 0f)
            {
                _transitionTime = 0f;
                music.Volume = 0f;
                float pitch = music.Pitch;
                music.Clip = next;
                music.Pitch = pitch;
                music.Play();
            }
            return;
        }
        _transitionTime += delta;
        music.Volume = FadeVolume();
        // Passing the source's own time keeps the clip's place when PlayMusicNow assigns and
        // starts it again.
        if (music.Volume >= _musicVolCap)
        {
            SetBGMVolume(_musicVolCap);
            PlayMusicNow(next, music.Time, _savedPitch);
        }
    }
}
