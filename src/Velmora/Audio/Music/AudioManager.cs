using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// The app's music and sound-effect player: one component on a scene object "AudioManager" that
/// survives scene loads. It owns the music source with its transitions, the channels' volumes and
/// on flags (saved as preferences, mapped onto mixer parameters in decibels), a playlist for the
/// scripts, and the pool of sound effects. A routine at the end of every frame applies changed
/// settings, retires at most one finished effect and steps a transition. Main thread only.
/// </summary>
public sealed partial class AudioManager : Component
{
    public const string BgMusicVolKey = "BGMVol";
    public const string SoundFxVolKey = "SFXVol";

    // These two hold the channel's ON flag (1 = on), whatever their names say.
    public const string BgMusicMuteKey = "BGMMute";
    public const string SoundFxMuteKey = "SFXMute";

    /// <summary>Volumes closer than this count as equal.</summary>
    private const float VolumeTolerance = 0.0001f;

    private bool _musicOn = true;
    private float _musicVolume = 0.5f;
    private bool _soundFxOn = true;
    private float _soundFxVolume = 0.5f;
    private readonly List<AudioClip> _playlist = [];
    private readonly List<SoundEffect> _sfxList = [];

    // The music source with its transition, and the settings last applied to the sources and mixers.
    private BackgroundMusic _backgroundMusic;
    private AudioSource? _musicSource;
    private AudioSource? _crossfadeSource;
    private float _currentMusicVol;
    private float _currentSfxVol;
    private float _musicVolCap;
    private float _savedPitch = 1f;
    private bool _musicOnApplied;
    private bool _sfxOnApplied;
    private float _transitionTime;

    // ---- scene tunables: set by the scene or a template before the first frame ----

    /// <summary>At start keep the music volume set here instead of the saved one.</summary>
    [LuaHidden]
    public bool UseMusicVolOnStart { get; set; }

    [LuaHidden]
    public bool UseSfxVolOnStart { get; set; }

    [LuaHidden]
    public AudioMixerGroup? MusicMixerGroup { get; set; }

    /// <summary>The mixer's exposed parameter that holds the music volume in decibels.</summary>
    [LuaHidden]
    public string VolumeOfMusicMixer { get; set; } = "";

    [LuaHidden]
    public AudioMixerGroup? SoundFxMixerGroup { get; set; }

    [LuaHidden]
    public string VolumeOfSfxMixer { get; set; } = "";

    // ---- script-visible state ----

    public float MusicVolume
    {
        get => _musicVolume;
        set => SetBGMVolume(value);
    }

    public float SoundVolume
    {
        get => _soundFxVolume;
        set => SetSFXVolume(value);
    }

    public bool IsMusicOn
    {
        get => _musicOn;
        set => ToggleBGMMute(value);
    }

    public bool IsSoundOn
    {
        get => _soundFxOn;
        set => ToggleSFXMute(value);
    }

    /// <summary>Both channels off; setting true turns both off, false both on.</summary>
    public bool IsAllMute
    {
        get => !_musicOn && !_soundFxOn;
        set
        {
            ToggleBGMMute(!value);
            ToggleSFXMute(!value);
        }
    }

    public bool IsMusicPlaying => !IsNullOrDestroyed(_musicSource) && _musicSource!.IsPlaying;

    public AudioClip? CurrentMusicClip => _backgroundMusic.CurrentClip;

    public List<AudioClip> Playlist => _playlist;

    public List<SoundEffect> SoundFxPool => _sfxList;

    /// <summary>Ends the manager's service: <see cref="Instance"/> gives null and the frame routine stops.</summary>
    [LuaHidden]
    public void OnApplicationExit() => Slot.isRunning = false;

    // ---- volumes and flags ----

    /// <summary>Mixer level in decibels for a channel volume: 0 → -80 dB, 0.5 → -30 dB, 1 → +20 dB.</summary>
    [LuaHidden]
    public static float VolumeToDecibels(float volume) => volume * 100f - 80f;

    [LuaHidden]
    public static float DecibelsToVolume(float decibels) => (decibels + 80f) / 100f;

    private static bool SameVolume(float a, float b) => Math.Abs(a - b) < VolumeTolerance;

    private void SetBGMVolume(float volume)
    {
        try
        {
            volume = Math.Clamp(volume, 0f, 1f);
            _musicVolume = _currentMusicVol = volume;
            if (!IsNullOrDestroyed(_musicSource))
            {
                _musicSource!.Volume = volume;
            }
            if (HasMixer(MusicMixerGroup, VolumeOfMusicMixer))
            {
                MusicMixerGroup!.Mixer.SetFloat(VolumeOfMusicMixer, VolumeToDecibels(volume));
            }
        }
        catch (Exception e)
        {
            DebugLog.Exception(e);
        }
    }

    private void SetSFXVolume(float volume)
    {
        try
        {
            volume = Math.Clamp(volume, 0f, 1f);
            _soundFxVolume = _currentSfxVol = volume;
            foreach (var effect in SceneObject.World.FindComponents<SoundEffect>())
            {
                if (effect.Source is { } source)
                {
                    source.Volume = effect.OriginalVolume * volume;
                    source.Mute = !_soundFxOn;
                }
            }
            if (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer))
            {
                SoundFxMixerGroup!.Mixer.SetFloat(VolumeOfSfxMixer, VolumeToDecibels(volume));
            }
        }
        catch (Exception e)
        {
            DebugLog.Exception(e);
        }
    }

    private void ToggleBGMMute(bool on)
    {
        _musicOn = _musicOnApplied = on;
        if (!IsNullOrDestroyed(_musicSource))
        {
            _musicSource!.Mute = !on;
        }
    }

    private void ToggleSFXMute(bool on)
    {
        _soundFxOn = _sfxOnApplied = on;
        foreach (var effect in SceneObject.World.FindComponents<SoundEffect>())
        {
            if (effect.Source is { } source)
            {
                source.Mute = !on;
            }
        }
    }

    /// <summary>Both channels on or off.</summary>
    [LuaHidden]
    public void ToggleMute(bool on)
    {
        ToggleBGMMute(on);
        ToggleSFXMute(on);
    }

    private static bool HasMixer(AudioMixerGroup? group, string parameter) => group is not null && !string.IsNullOrWhiteSpace(parameter);

    /// <summary>The channel volume the mixer parameter holds, read back through the decibel mapping.</summary>
    private static float ReadMixer(AudioMixerGroup group, string parameter) =>
        group.Mixer.GetFloat(parameter, out float decibels) ? DecibelsToVolume(decibels) : DecibelsToVolume(0f);

    // ---- preferences ----

    public void SaveAllPreferences()
    {
        Preferences.SetFloat(SoundFxVolKey, _soundFxVolume);
        Preferences.SetFloat(BgMusicVolKey, _musicVolume);
        Preferences.SetInt(SoundFxMuteKey, _soundFxOn ? 1 : 0);
        Preferences.SetInt(BgMusicMuteKey, _musicOn ? 1 : 0);
        Preferences.Flush();
    }

    public void SaveBGMPreferences()
    {
        Preferences.SetInt(BgMusicMuteKey, _musicOn ? 1 : 0);
        Preferences.SetFloat(BgMusicVolKey, _musicVolume);
        Preferences.Flush();
    }

    public void SaveSFXPreferences()
    {
        Preferences.SetInt(SoundFxMuteKey, _soundFxOn ? 1 : 0);
        Preferences.SetFloat(SoundFxVolKey, _soundFxVolume);
        Preferences.Flush();
    }

    public void ClearAllPreferences()
    {
        Preferences.DeleteKey(BgMusicVolKey);
        Preferences.DeleteKey(SoundFxVolKey);
        Preferences.DeleteKey(BgMusicMuteKey);
        Preferences.DeleteKey(SoundFxMuteKey);
        Preferences.Flush();
    }

    // ---- life cycle ----


    protected override void OnCreated()
    {
        if (!IsNullOrDestroyed(Slot.instance))
        {
            SceneObject.Destroy();
            return;
        }
        Slot.instance = this;
        SceneObject.Name = nameof(AudioManager);
        if (Preferences.HasKey(BgMusicMuteKey))
        {
            _musicOn = Preferences.GetInt(BgMusicMuteKey) != 0;
        }
        if (!UseMusicVolOnStart && Preferences.HasKey(BgMusicVolKey))
        {
            _musicVolume = Preferences.GetFloat(BgMusicVolKey);
        }
        if (Preferences.HasKey(SoundFxMuteKey))
        {
            _soundFxOn = Preferences.GetInt(SoundFxMuteKey) != 0;
        }
        if (!UseSfxVolOnStart && Preferences.HasKey(SoundFxVolKey))
        {
            _soundFxVolume = Preferences.GetFloat(SoundFxVolKey);
        }
        if (IsNullOrDestroyed(_musicSource))
        {
            _musicSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        }
        ConfigureMusicSource(_musicSource!);
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnFirstRun()
    {
        if (Slot.instance != this || IsNullOrDestroyed(_musicSource))
        {
            return;
        }
        _musicSource!.OutputGroup = MusicMixerGroup;
        // A configured mixer starts from the loaded volumes, so its own default never replaces a saved one.
        if (HasMixer(MusicMixerGroup, VolumeOfMusicMixer))
        {
            MusicMixerGroup!.Mixer.SetFloat(VolumeOfMusicMixer, VolumeToDecibels(_musicVolume));
        }
        if (HasMixer(SoundFxMixerGroup, VolumeOfSfxMixer))
        {
            SoundFxMixerGroup!.Mixer.SetFloat(VolumeOfSfxMixer, VolumeToDecibels(_soundFxVolume));
        }
        StartRoutine(FrameRoutine());
    }

    protected override void OnDestroying()
    {
        if (Slot.instance != this)
        {
            return;
        }
        SaveAllPreferences();
        Slot.instance = null;
    }

    /// <summary>Output group, not playing, fully 2D, linear roll-off, looping, the music volume and flag.</summary>
    private void ConfigureMusicSource(AudioSource source)
    {
        source.OutputGroup = MusicMixerGroup;
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.Loop = true;
        source.Volume = _musicVolume;
        source.Mute = !_musicOn;
    }

    /// <summary>The world's manager and whether its service still runs; a new run starts from these defaults.</summary>
    private static InstanceSlot SlotOf(World world) => world.RunState.Get<InstanceSlot>();

    private InstanceSlot Slot => SlotOf(SceneObject.World);

    private sealed class InstanceSlot
    {
        public AudioManager? instance;
        public bool isRunning = true;
    }
}
