/*
 * Drives AudioManager's music side through AudioFixture and checks it at three places: the
 * manager's own properties, the AudioSource on its object, and the mixer or preference store
 * behind them. A test usually takes the manager, configures it, and then steps frames by hand,
 * because saved preferences and mixer levels take effect as frames run. Mixer groups must
 * therefore be set before the first step. Mixer builds the two-channel mixer for the decibel
 * tests, and WriteWav puts short files into the fixture's asset folder for the loading tests.
 */
using Velmora.Engine;

namespace Velmora.Tests.Audio;

/// <summary>The music half: singleton, volumes and flags, decibel mapping, preferences, playlist.</summary>
public sealed class AudioManagerTests
{
    /// <summary>
    /// The second manager destroys its whole object within AddComponent, before any frame runs, and
    /// the first stays the singleton. The exit handler then drops the singleton, so Instance reads
    /// null.
    /// </summary>
    [Fact]
    public void One_manager_on_an_object_kept_across_scene_loads_and_a_second_destroys_itself()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal("AudioManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.KeptAcrossSceneLoads);

        var second = new SceneObject(fx.World, "Other").AddComponent<AudioManager>();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(manager, AudioManager.Instance);

        manager.OnApplicationExit();
        Assert.Null(AudioManager.Instance);
    }

    /// <summary>
    /// The fixture deletes the four audio keys beforehand, so these values are the manager's own
    /// defaults. With no mixer group set, the channel volume goes straight to the source.
    /// </summary>
    [Fact]
    public void First_start_without_preferences_plays_both_channels_at_half_volume()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        fx.Step();
        Assert.Equal((true, true, 0.5f, 0.5f), (manager.IsMusicOn, manager.IsSoundOn, manager.MusicVolume, manager.SoundVolume));
        Assert.Equal(0.5f, fx.Music.Volume);
        Assert.False(fx.Music.Mute);
        Assert.True(fx.Music.Loop);
        Assert.Equal(AudioRolloffMode.Linear, fx.Music.RolloffMode);
    }

    /// <summary>
    /// Despite their names, the "Mute" keys hold an on flag: 0 in BGMMute means music is off and
    /// its source muted, while 1 in SFXMute means effects are on.
    /// </summary>
    [Fact]
    public void Saved_preferences_are_applied_by_the_first_frame_and_stay()
    {
        using var fx = new AudioFixture(p =>
        {
            p.SetInt("BGMMute", 0);
            p.SetFloat("BGMVol", 0.8f);
            p.SetInt("SFXMute", 1);
            p.SetFloat("SFXVol", 0.3f);
        });
        var manager = fx.Manager;
        // Three frames rather than one, to show that later frames do not overwrite the loaded
        // values.
        fx.Step(3);
        Assert.False(manager.IsMusicOn);
        Assert.True(fx.Music.Mute);
        Assert.Equal(0.8f, manager.MusicVolume);
        Assert.Equal(0.8f, fx.Music.Volume);
        Assert.Equal((true, 0.3f), (manager.IsSoundOn, manager.SoundVolume));
    }

    /// <summary>
    /// The volume is clamped to 0..1 and then mapped as decibels = volume * 100 - 80. So 0.5 gives
    /// -30, and 1.7 is first cut to 1 and gives 20.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -30f)]
    [InlineData(1f, 20f)]
    [InlineData(1.7f, 20f)]
    [InlineData(-0.5f, -80f)]
    public void Channel_volumes_map_onto_mixer_decibels(float volume, float decibels)
    {
        using var fx = new AudioFixture();
        var (mixer, music, effects) = Mixer();
        var manager = fx.Manager;
        manager.MusicMixerGroup = music;
        manager.VolumeOfMusicMixer = "MusicVol";
        manager.SoundFxMixerGroup = effects;
        manager.VolumeOfSfxMixer = "SfxVol";
        fx.Step();

        manager.MusicVolume = volume;
        manager.SoundVolume = volume;
        Assert.Equal(Math.Clamp(volume, 0f, 1f), manager.MusicVolume);
        Assert.True(mixer.GetFloat("MusicVol", out float musicDb));
        Assert.True(mixer.GetFloat("SfxVol", out float sfxDb));
        Assert.Equal(decibels, musicDb, 3);
        Assert.Equal(decibels, sfxDb, 3);
        // A frame with a mixer set reads the level back into the channel by the reverse sum, (-30
        // + 80) / 100 = 0.5, so the round trip must not drift.
        fx.Step();
        Assert.Equal(Math.Clamp(volume, 0f, 1f), manager.MusicVolume, 4);
    }

    /// <summary>
    /// A saved 0.3 has to reach the mixer as 0.3 * 100 - 80 = -50 dB before the mixer is read back.
    /// Otherwise the mixer's own starting level would become the channel volume and the saved one
    /// would be lost.
    /// </summary>
    [Fact]
    public void A_configured_mixer_starts_from_the_saved_volume_instead_of_replacing_it()
    {
        using var fx = new AudioFixture(p => p.SetFloat("BGMVol", 0.3f));
        var (mixer, music, _) = Mixer();
        var manager = fx.Manager;
        manager.MusicMixerGroup = music;
        manager.VolumeOfMusicMixer = "MusicVol";
        // The second frame gives a read-back the chance to disturb the saved volume.
        fx.Step(2);
        Assert.Equal(0.3f, manager.MusicVolume, 4);
        Assert.True(mixer.GetFloat("MusicVol", out float db));
        Assert.Equal(-50f, db, 3);
        Assert.Same(music, fx.Music.OutputGroup);

        // A change made on the mixer afterwards is read back into the channel.
        mixer.SetFloat("MusicVol", -30f);
        fx.Step();
        Assert.Equal(0.5f, manager.MusicVolume, 4);
    }

    /// <summary>
    /// The effect repeats endlessly (-1) so that it is still pooled when the mute is checked.
    /// Muting reaches both sources at once, without waiting for a frame, and the step shows that
    /// the frame update keeps it.
    /// </summary>
    [Fact]
    public void All_mute_turns_both_channels_off_and_reads_back()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        var effect = manager.RepeatSFXClip(AudioFixture.Clip("click", 1f), -1, null)!;
        manager.IsAllMute = true;
        Assert.True(manager.IsAllMute);
        Assert.False(manager.IsMusicOn || manager.IsSoundOn);
        Assert.True(fx.Music.Mute);
        Assert.True(effect.Source!.Mute);
        fx.Step();
        Assert.True(fx.Music.Mute);

        // IsAllMute holds only while both channels are off, so turning on music alone ends it,
        // with effects still off.
        manager.IsMusicOn = true;
        Assert.False(manager.IsAllMute);
        Assert.False(fx.Music.Mute);
    }

    /// <summary>
    /// Changing a volume or flag leaves the store alone until a save is called, and each save
    /// writes just its own channel's two keys. The flag is stored as on = 1 and off = 0.
    /// </summary>
    [Fact]
    public void Preferences_are_saved_by_channel_with_the_on_flag_and_cleared()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        var store = fx.World.Preferences;
        manager.MusicVolume = 0.7f;
        manager.IsMusicOn = false;
        manager.SoundVolume = 0.2f;
        Assert.False(store.HasKey("BGMVol"));

        manager.SaveBGMPreferences();
        Assert.Equal((0.7f, 0), (store.GetFloat("BGMVol"), store.GetInt("BGMMute")));
        Assert.False(store.HasKey("SFXVol"));
        manager.SaveSFXPreferences();
        Assert.Equal((0.2f, 1), (store.GetFloat("SFXVol"), store.GetInt("SFXMute")));

        // Clearing removes the stored keys but not the live settings, which is why destroying the
        // manager afterwards can write 0.7, 0, 0.2 and 1 again.
        manager.ClearAllPreferences();
        Assert.False(store.HasKey("BGMVol") || store.HasKey("SFXVol") || store.HasKey("BGMMute") || store.HasKey("SFXMute"));

        // Destroying the manager saves everything.
        manager.SceneObject.DestroyNow();
        Assert.Equal((0.7f, 0, 0.2f, 1), (store.GetFloat("BGMVol"), store.GetInt("BGMMute"), store.GetFloat("SFXVol"), store.GetInt("SFXMute")));
    }

    /// <summary>
    /// The playlist keeps insertion order, allows duplicates and ignores null.
    /// </summary>
    [Fact]
    public void The_playlist_keeps_clips_for_the_scripts()
    {
        using var fx = new AudioFixture();
        var manager = fx.Manager;
        AudioClip c = AudioFixture.Clip("c", 0.1f), a = AudioFixture.Clip("a", 0.1f), b = AudioFixture.Clip("b", 0.1f);
        manager.AddToPlaylist(c);
        manager.AddToPlaylist(a);
        manager.AddToPlaylist(null);
        manager.AddToPlaylist(b);
        manager.AddToPlaylist(c);
        Assert.Same(a, manager.GetClipFromPlaylist("a"));
        Assert.Null(manager.GetClipFromPlaylist("z"));

        // Removing a clip that is not listed changes nothing, and removing a duplicate takes out
        // its first occurrence, so the later "c" remains.
        manager.RemoveFromPlaylist(AudioFixture.Clip("z", 0.1f));
        Assert.Equal(["c", "a", "b", "c"], manager.Playlist.Select(x => x.Name));
        manager.RemoveFromPlaylist(c);
        Assert.Equal(["a", "b", "c"], manager.Playlist.Select(x => x.Name));

        // A folder that yields no clips leaves the list as it was, even with overwrite on.
        manager.LoadPlaylist("Empty", overwrite: true);
        Assert.Equal(3, manager.Playlist.Count);
        manager.EmptyPlaylist();
        Assert.Empty(manager.Playlist);
    }

    /// <summary>
    /// Asset names are relative to the asset folder and carry no extension. The flag adds the
    /// loaded clip to the playlist, and a failed load returns null and adds nothing.
    /// </summary>
    [Fact]
    public void Packaged_clips_load_at_once_on_a_later_frame_and_by_folder()
    {
        using var fx = new AudioFixture();
        WriteWav(fx, "Music/One.wav");
        WriteWav(fx, "Music/Two.wav");
        var manager = fx.Manager;

        Assert.Equal("One", manager.LoadClip("Music/One", true)!.Name);
        Assert.Null(manager.LoadClip("Music/None", true));
        Assert.Single(manager.Playlist);

        AudioClip? loaded = null;
        int calls = 0;
        // The callback never runs inside the call itself: the count is still 0 on return and
        // reaches 1 within two frames.
        manager.LoadClipAsync("Music/Two", clip => { loaded = clip; calls++; }, true);
        Assert.Equal(0, calls);
        fx.Step(2);
        Assert.Equal((1, "Two"), (calls, loaded!.Name));
        Assert.Equal(2, manager.Playlist.Count);

        manager.LoadPlaylist("Music", overwrite: true);
        Assert.Equal(["One", "Two"], manager.Playlist.Select(x => x.Name));
        // Without overwrite the folder's clips are appended even when already listed, so 2 + 2
        // gives 4.
        manager.LoadPlaylist("Music", overwrite: false);
        Assert.Equal(4, manager.Playlist.Count);
    }

    /// <summary>
    /// A failed download still calls back, with null, and adds nothing to the playlist. The results
    /// are checked with Contains because the two loads may finish in either order.
    /// </summary>
    [Fact]
    public void A_clip_from_a_url_reaches_the_callback_and_a_failed_one_is_logged()
    {
        using var fx = new AudioFixture();
        string file = WriteWav(fx, "Web/Song.wav");
        var manager = fx.Manager;
        var results = new List<AudioClip?>();
        manager.LoadClip(new Uri(file).AbsoluteUri, AudioType.Wav, true, results.Add);
        manager.LoadClip(new Uri(file + ".missing").AbsoluteUri, AudioType.Wav, true, results.Add);
        // Only a guard against a hung load: a busy machine may take a while to read and decode.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The sleep gives the load real time, and the step lets the world deliver what has
        // finished.
        while (results.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(10);
            fx.Step();
        }
        Assert.Equal(2, results.Count);
        Assert.Contains(results, c => c?.Name == "Song");
        Assert.Contains(null, results);
        Assert.Single(manager.Playlist);
        Assert.Contains(fx.System.Log, e => e.Text.StartsWith("Error downloading audio clip at file://", StringComparison.Ordinal) && e.Text.Contains("Song.wav.missing : "));
    }

    /// <summary>
    /// Each group's volume is exposed under the parameter name that tests give to the manager.
    /// Those names must match for GetFloat and SetFloat to reach the same level.
    /// </summary>
    internal static (AudioMixer, AudioMixerGroup, AudioMixerGroup) Mixer()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var effects = mixer.AddGroup("Effects");
        mixer.ExposeVolume("MusicVol", music);
        mixer.ExposeVolume("SfxVol", effects);
        return (mixer, music, effects);
    }

    private static string WriteWav(AudioFixture fx, string path)
    {
        string file = Path.Combine(fx.AssetFolder, path);
        // 0.1 s of 16-bit mono silence at 8 kHz.
        WavFile.Write(file, new float[800], 1, 8000);
        return file;
    }
}
