/*
 * Runs from OnFirstRun until the service ends, bringing the audio in line with the settings once
 * per frame. FramePass compares the wanted flags and volumes with those last applied, pushes
 * differences through the setters, and only then steps a transition, so the fade's volume
 * overrides the one just set on the music source.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora;

// The pass at the end of every frame: retire an effect, apply changed settings, step a transition.
public sealed partial class AudioManager
{
    private IEnumerator FrameRoutine()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            // Checked after the wait, so no pass runs once OnApplicationExit has cleared the flag.
            if (!Run.isRunning)
            {
                yield break;
            }
            FramePass(Time.DeltaTime);
        }
    }

    private void FramePass(float delta)
    {
        RetireFinishedEffect(delta);
        if (IsMusicChanged())
        {
            ToggleBGMMute(_musicOn);
            if (!SameVolume(Run.currentMusicVol, _musicVolume))
            {
                Run.currentMusicVol = _musicVolume;
            }
            // The mixer has the last word: if its parameter reads -20 dB, the volume becomes 0.6
            // even when _musicVolume was 0.5.
            if (HasMixer(MusicMixerGroup, VolumeOfMusicMixer))
            {
                Run.currentMusicVol = ReadMixer(MusicMixerGroup!, VolumeOfMusicMixer);
            }
            SetBGMVolume(Run.currentMusicVol);
        }
        if (IsSoundFxChanged())
        {
            ToggleSFXMute(_soundFxOn);
            if (!SameVolume(Run.currentSfxVol, _soundFxVolume))
            {
                Run.currentSfxVol = _soundFxVolume;
            }
            if (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer))
            {
                Run.currentSfxVol = ReadMixer(SoundFxMixerGroup!, VolumeOfSfxMixer);
            }
            SetSFXVolume(Run.currentSfxVol);
        }
        if (IsNullOrDestroyed(Run.musicSource))
        {
            return;
        }
        // The presence of a second source selects the cross-fade; a pending clip without one fades
        // linearly.
        if (!IsNullOrDestroyed(Run.crossfadeSource))
        {
            CrossFadeStep(delta);
        }
        else if (Run.backgroundMusic.NextClip is not null)
        {
            LinearFadeStep(delta);
        }
    }

    /// <summary>
    /// Fades write only the source's volume, which is not compared here, so they don't count as a
    /// change. A mute set directly on the source does.
    /// </summary>
    private bool IsMusicChanged() =>
        Run.musicOnApplied != _musicOn
        || (!IsNullOrDestroyed(Run.musicSource) && Run.musicSource!.Mute != !Run.musicOnApplied)
        || !SameVolume(Run.currentMusicVol, _musicVolume)
        || (HasMixer(MusicMixerGroup, VolumeOfMusicMixer) && !SameVolume(Run.currentMusicVol, ReadMixer(MusicMixerGroup!, VolumeOfMusicMixer)));

    private bool IsSoundFxChanged() =>
        Run.sfxOnApplied != _soundFxOn
        || !SameVolume(Run.currentSfxVol, _soundFxVolume)
        || (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer) && !SameVolume(Run.currentSfxVol, ReadMixer(SoundFxMixerGroup!, VolumeOfSfxMixer)));
}
