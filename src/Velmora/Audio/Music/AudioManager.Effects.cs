using System.Numerics;
using Velmora.Engine;

namespace Velmora;

// Sound effects: each on its own "TempAudio" object, pooled until retired by the frame pass.
public sealed partial class AudioManager
{
    private const float FinishedTime = 0.0001f;

    // ---- by path ----

    public SoundEffect? PlaySFX(string clipPath, Vector3 location, float duration, float volume, float pitch, Action? callback) =>
        PlaySFX(LoadClip(clipPath, false), location, duration, volume, pitch, callback);

    public SoundEffect? PlaySFX(string clipPath, float duration, Action? callback) =>
        PlaySFX(LoadClip(clipPath, false), Vector3.Zero, duration, _soundFxVolume, 1f, callback);

    public SoundEffect? RepeatSFX(string clipPath, Vector3 location, int repeat, float volume, float pitch, Action? callback) =>
        RepeatSFX(LoadClip(clipPath, false), location, repeat, volume, pitch, callback);

    public SoundEffect? RepeatSFX(string clipPath, int repeat, Action? callback) =>
        RepeatSFX(LoadClip(clipPath, false), Vector3.Zero, repeat, _soundFxVolume, 1f, callback);

    public SoundEffect? PlayOneShot(string clipPath, Vector3 location, float volume, float pitch, Action? callback) =>
        PlayOneShot(LoadClip(clipPath, false), location, volume, pitch, callback);

    public SoundEffect? PlayOneShot(string clipPath, Action? callback) =>
        PlayOneShot(LoadClip(clipPath, false), Vector3.Zero, _soundFxVolume, 1f, callback);

    public SoundEffect? PlayMultipleSPX(string clipPath, int repeat, Action? callback) =>
        PlayMultipleSFX(LoadClip(clipPath, false), Vector3.Zero, repeat, _soundFxVolume, 1f, callback);

    // ---- by clip ----

    /// <summary>Plays the clip for <paramref name="duration"/> seconds, looping a shorter clip; a pooled effect of the clip only gets the new time.</summary>
    public SoundEffect? PlaySFX(AudioClip? clip, Vector3 location, float duration, float volume, float pitch, Action? callback)
    {
        if (duration <= 0 || clip is null)
        {
            return null;
        }
        if (FindPooled(clip.Name) is { } pooled)
        {
            return Reuse(pooled, duration);
        }
        var effect = CreateEffect(clip, location);
        var source = effect.Source!;
        source.Loop = clip.Length < duration;
        source.Volume = _soundFxVolume * volume;
        source.Pitch = pitch;
        effect.Callback = callback;
        effect.Duration = effect.Time = duration;
        effect.OriginalVolume = volume;
        _sfxList.Add(effect);
        source.Play();
        return effect;
    }

    public SoundEffect? PlaySFX(AudioClip? clip, Vector3 location, float duration, Action? callback) =>
        PlaySFX(clip, location, duration, _soundFxVolume, 1f, callback);

    public SoundEffect? PlaySFX(AudioClip? clip, float duration, Action? callback) =>
        PlaySFX(clip, Vector3.Zero, duration, _soundFxVolume, 1f, callback);

    /// <summary>Plays the clip <paramref name="repeat"/> times (endless when negative, once-shot when 0); a pooled effect of the clip only gets the new time.</summary>
    public SoundEffect? RepeatSFX(AudioClip? clip, Vector3 location, int repeat, float volume, float pitch, Action? callback)
    {
        if (clip is null)
        {
            return null;
        }
        if (repeat == 0)
        {
            return PlayOneShot(clip, location, volume, pitch, callback);
        }
        float time = RepeatTime(clip, repeat);
        if (FindPooled(clip.Name) is { } pooled)
        {
            return Reuse(pooled, time);
        }
        return StartLooping(clip, location, time, volume, pitch, callback);
    }

    public SoundEffect? RepeatSFXClip(AudioClip? clip, Vector3 location, int repeat, Action? callback) =>
        RepeatSFX(clip, location, repeat, _soundFxVolume, 1f, callback);

    public SoundEffect? RepeatSFXClip(AudioClip? clip, int repeat, Action? callback) =>
        RepeatSFX(clip, Vector3.Zero, repeat, _soundFxVolume, 1f, callback);

    /// <summary>As <see cref="RepeatSFX(AudioClip?, Vector3, int, float, float, Action?)"/>, but always a new effect.</summary>
    public SoundEffect? PlayMultipleSFX(AudioClip? clip, Vector3 location, int repeat, float volume, float pitch, Action? callback)
    {
        if (clip is null)
        {
            return null;
        }
        if (repeat == 0)
        {
            return PlayOneShot(clip, location, volume, pitch, callback);
        }
        return StartLooping(clip, location, RepeatTime(clip, repeat), volume, pitch, callback);
    }

    /// <summary>Always a new effect that plays the clip once.</summary>
    public SoundEffect? PlayOneShot(AudioClip? clip, Vector3 location, float volume, float pitch, Action? callback)
    {
        if (clip is null)
        {
            return null;
        }
        var effect = CreateEffect(clip, location);
        var source = effect.Source!;
        source.Loop = false;
        source.Volume = _soundFxVolume * volume;
        source.Pitch = pitch;
        effect.OriginalVolume = volume;
        effect.Duration = effect.Time = clip.Length;
        effect.Callback = callback;
        _sfxList.Add(effect);
        source.Play();
        return effect;
    }

    public SoundEffect? PlayOneShot(AudioClip? clip, Vector3 location, Action? callback) =>
        PlayOneShot(clip, location, _soundFxVolume, 1f, callback);

    public SoundEffect? PlayOneShot(AudioClip? clip, Action? callback) =>
        PlayOneShot(clip, Vector3.Zero, _soundFxVolume, 1f, callback);

    // ---- pool access and control ----

    public int IndexOfSoundFxPool(string name) => _sfxList.FindIndex(e => e.Name == name);

    public SoundEffect? GetSfxOfSoundFxPool(SoundEffect? effect) => effect is null ? null : _sfxList.Find(e => e == effect);

    public void PauseAllSFX()
    {
        foreach (var effect in SceneObject.World.FindComponents<SoundEffect>())
        {
            if (effect.Source is { IsPlaying: true } source)
            {
                source.Pause();
            }
        }
    }

    public void ResumeAllSFX()
    {
        foreach (var effect in SceneObject.World.FindComponents<SoundEffect>())
        {
            if (effect.Source is { IsPlaying: false } source)
            {
                source.UnPause();
            }
        }
    }

    /// <summary>Stops and destroys every effect without calling callbacks, and empties the pool.</summary>
    public void StopAllSFX()
    {
        foreach (var effect in SceneObject.World.FindComponents<SoundEffect>())
        {
            if (effect.Source is { } source)
            {
                source.Stop();
                effect.SceneObject.Destroy();
            }
        }
        _sfxList.Clear();
    }

    // ---- helpers ----

    private static float RepeatTime(AudioClip clip, int repeat) => repeat > 0 ? clip.Length * repeat : float.PositiveInfinity;

    private SoundEffect? FindPooled(string name) => _sfxList.Find(e => e.Name == name);

    /// <summary>
    /// A pooled effect gets the new time. A once-shot source would stop at the clip's end with time
    /// still left and never retire, so it loops from now on, and one that already stopped starts again.
    /// </summary>
    private static SoundEffect Reuse(SoundEffect pooled, float time)
    {
        pooled.Duration = pooled.Time = time;
        if (pooled.Source is { } source)
        {
            source.Loop = true;
            if (!source.IsPlaying && !source.IsPaused)
            {
                source.Play();
            }
        }
        return pooled;
    }

    private SoundEffect StartLooping(AudioClip clip, Vector3 location, float time, float volume, float pitch, Action? callback)
    {
        var effect = CreateEffect(clip, location);
        var source = effect.Source!;
        source.Loop = true;
        source.Volume = _soundFxVolume * volume;
        source.Pitch = pitch;
        effect.OriginalVolume = volume;
        effect.Callback = callback;
        effect.Duration = effect.Time = time;
        _sfxList.Add(effect);
        source.Play();
        return effect;
    }

    /// <summary>A "TempAudio" object under the manager at the location, with a stopped, fully 2D source of the clip.</summary>
    private SoundEffect CreateEffect(AudioClip clip, Vector3 location)
    {
        var obj = new SceneObject(SceneObject.World, "TempAudio");
        obj.Transform.Position = location;
        obj.Transform.SetParent(Transform, keepWorldPosition: true);
        var effect = obj.AddComponent<SoundEffect>();
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.OutputGroup = SoundFxMixerGroup;
        source.Clip = clip;
        source.Mute = !_soundFxOn;
        effect.Source = source;
        return effect;
    }

    /// <summary>
    /// Counts down the pool from its last entry and retires the first finished one: its time is up, or
    /// its source stopped by itself (not paused). At most one per frame; entries before it wait.
    /// </summary>
    private void RetireFinishedEffect(float delta)
    {
        SoundEffect? finished = null;
        for (int i = _sfxList.Count - 1; i >= 0; i--)
        {
            var effect = _sfxList[i];
            var source = effect.Source;
            bool playing = !IsNullOrDestroyed(source) && source!.IsPlaying;
            if (playing && !float.IsPositiveInfinity(effect.Time))
            {
                effect.Time -= delta;
            }
            bool stoppedByItself = !playing && (IsNullOrDestroyed(source) || !source!.IsPaused);
            if (effect.Time <= FinishedTime || stoppedByItself)
            {
                finished = effect;
                break;
            }
        }
        if (finished is null)
        {
            return;
        }
        if (!IsNullOrDestroyed(finished.Source))
        {
            finished.Source!.Stop();
        }
        try
        {
            finished.Callback?.Invoke();
        }
        catch (Exception e)
        {
            DebugLog.Exception(e);
        }
        finished.SceneObject.Destroy();
        _sfxList.Remove(finished);
    }
}
