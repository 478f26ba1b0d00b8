/*
 * Runs one pass at the end of each frame until the service is switched off, after which the
 * routine ends for good. Settings are compared with the values last applied, and differences are
 * pushed to sources and mixers through the same setters the properties use. This also picks up a
 * mixer parameter moved from elsewhere.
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
            if (!Slot.isRunning)
            {
                yield break;
            }
            FramePass(Time.DeltaTime);
        }
    }

    private void FramePass(float delta)
    {
        // Goes first, so settings an effect's callback changes are applied in this same pass.
        RetireFinishedEffect(delta);
        if (IsMusicChanged())
        {
            ToggleBGMMute(_musicOn);
            if (!SameVolume(_currentMusicVol, _musicVolume))
            {
                _currentMusicVol = _musicVolume;
            }
            // The mixer has the last word: a parameter at -30 dB gives 0.5, which SetBGMVolume
            // then writes to the field, source and mixer, so the next check finds them equal.
            if (HasMixer(MusicMixerGroup, VolumeOfMusicMixer))
            {
                _currentMusicVol = ReadMixer(MusicMixerGroup!, VolumeOfMusicMixer);
            }
            SetBGMVolume(_currentMusicVol);
        }
        if (IsSoundFxChanged())
        {
            ToggleSFXMute(_soundFxOn);
            if (!SameVolume(_currentSfxVol, _soundFxVolume))
            {
                _currentSfxVol = _soundFxVolume;
            }
            if (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer))
            {
                _currentSfxVol = ReadMixer(SoundFxMixerGroup!, VolumeOfSfxMixer);
            }
            SetSFXVolume(_currentSfxVol);
        }
        if (IsNullOrDestroyed(_musicSource))
        {
            return;
        }
        // Comes after the settings, since SetBGMVolume puts the source at full channel volume and
        // the step must set the fade level again. A live second source means a cross-fade.
        if (!IsNullOrDestroyed(_crossfadeSource))
        {
            CrossFadeStep(delta);
        }
        else if (_backgroundMusic.NextClip is not null)
        {
            LinearFadeStep(delta);
        }
    }

    /// <summary>
    /// Also catches a mute flag set directly on the source.
    /// </summary>
    private bool IsMusicChanged() =>
        _musicOnApplied != _musicOn
        || (!IsNullOrDestroyed(_musicSource) && _musicSource!.Mute != !_musicOnApplied)
        || !SameVolume(_currentMusicVol, _musicVolume)
        || (HasMixer(MusicMixerGroup, VolumeOfMusicMixer) && !SameVolume(_currentMusicVol, ReadMixer(MusicMixerGroup!, VolumeOfMusicMixer)));

    private bool IsSoundFxChanged() =>
        _sfxOnApplied != _soundFxOn
        || !SameVolume(_currentSfxVol, _soundFxVolume)
        || (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer) && !SameVolume(_currentSfxVol, ReadMixer(SoundFxMixerGroup!, VolumeOfSfxMixer)));
}
