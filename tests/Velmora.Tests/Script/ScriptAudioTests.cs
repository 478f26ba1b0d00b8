/*
 * Runs a script against the audio manager with generated WAV files and compares everything it
 * prints, in order. The test writes the tones and the script, starts the host so that Main issues
 * its calls, steps frames so that the fade and callbacks can finish, then calls Later to read the
 * final state.
 */
using System.Buffers.Binary;
using Velmora.Engine;

namespace Velmora.Tests.Script;

/// <summary>Scripts play music and effects through the audio manager.</summary>
public sealed class ScriptAudioTests
{
    [Fact]
    public void A_script_plays_music_switches_it_with_a_fade_and_fires_an_effect_with_a_callback()
    {
        using var fx = new ScriptHost();
        foreach (var key in new[] { "BGMVol", "SFXVol", "BGMMute", "SFXMute" })
        {
            // Stored volumes and mute flags would change the printed values, so they are removed
            // before the script reads them.
            fx.Host.World.Preferences.DeleteKey(key);
        }
        WriteTone(Path.Combine(fx.Assets, "Audio", "Music", "Menu.wav"), 2f);
        WriteTone(Path.Combine(fx.Assets, "Audio", "Music", "Room.wav"), 2f);
        WriteTone(Path.Combine(fx.Assets, "Audio", "Sfx", "Click.wav"), 0.2f);
        fx.Packaged("Main.lua", """
            function Main()
              local audio = Velmora.AudioManager.Instance
              audio:PlayBGM("Audio/Music/Menu")
              print("music", audio.IsMusicPlaying, audio.CurrentMusicClip.Name, audio.MusicVolume)
              audio:PlayBGM("Audio/Music/Room", Velmora.MusicTransition.CrossFade, 0.5)
              local effect = audio:RepeatSFX("Audio/Sfx/Click", 1, function() print("effect done", audio.SoundFxPool.Count) end)
              print("effect", effect.Name, effect.Source.Loop, audio:IndexOfSoundFxPool("Click"))
              audio:LoadClipAsync("Audio/Sfx/Click", function(clip) print("loaded", clip.Name, clip.Length) end, true)
              audio.SoundVolume = 0.4
              print("sound", audio.SoundVolume, audio.IsAllMute)
            end

            function Later()
              print("now", Velmora.AudioManager.Instance.CurrentMusicClip.Name, Velmora.AudioManager.Instance.Playlist.Count)
            end
            """);
        fx.Start();
        fx.Step(30);
        fx.Manager.CallFunction("Later");

        // The "loaded" line follows "sound" because its callback runs after Main has gone on. The
        // long decimals are single-precision 0.2 and 0.4 widened to Lua's doubles and printed with
        // 14 digits.
        Assert.Equal(
        [
            "music\ttrue\tMenu\t0.5",
            "effect\tClick\ttrue\t0",
            "sound\t0.40000000596046\tfalse",
            "loaded\tClick\t0.20000000298023",
            "effect done\t1",
            "now\tRoom\t1",
        ], fx.Printed);
    }

    /// <summary>A 16-bit mono 8 kHz WAV of a quiet square tone.</summary>
    private static void WriteTone(string file, float seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int samples = (int)(seconds * 8000);
        var wav = new byte[WavFile.HeaderSize + samples * 2];
        WavFile.Header(1, 8000, samples * 2).CopyTo(wav, 0);
        for (int i = 0; i < samples; i++)
        {
            // The sign flips every 10 samples: 0 to 9 are 3000, 10 to 19 are -3000. One period is
            // 20 samples, or 400 Hz at 8000 samples per second.
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(WavFile.HeaderSize + i * 2), (short)(i / 10 % 2 == 0 ? 3000 : -3000));
        }
        File.WriteAllBytes(file, wav);
    }
}
