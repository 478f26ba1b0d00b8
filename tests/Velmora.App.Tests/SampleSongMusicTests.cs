using Velmora.Engine;

namespace Velmora.App.Tests;

/// <summary>The sample's music and the in-process voice room's song, which do not play at once.</summary>
public class SampleSongMusicTests
{
    [Fact]
    public void The_music_holds_while_the_scripted_singer_sings_and_goes_on_once_the_song_stops()
    {
        using var host = new HeadlessHost([AppScene.Definition], Velmora.Testing.PrivateDataFolder.Settings());
        var output = new StringWriter();
        host.World.Out = output;
        host.Start();
        host.Step(30);
        var audio = Velmora.AudioManager.Instance!;
        var music = audio.CurrentMusicClip;
        Assert.Contains("with a scripted singer of", output.ToString());
        Assert.NotNull(music);
        Assert.False(audio.IsMusicPlaying, "the music plays over the room's song");

        // Past the eight seconds after which the music would change: it stays held, on its track.
        host.Step(300);
        Assert.False(audio.IsMusicPlaying, "the music came back while the song plays");
        Assert.Same(music, audio.CurrentMusicClip);

        LuaHost.GetMainState(host.World)!.DoString("require('SampleVoice').Stop()");
        host.Step(2);
        Assert.True(audio.IsMusicPlaying, "the music did not go on after the song");
        Assert.Same(music, audio.CurrentMusicClip);
        // And changes again eight seconds on, by a cross-fade of a second and a half.
        Assert.DoesNotContain("Sample: music to", output.ToString());
        host.Step(320);
        Assert.Contains("Sample: music to", output.ToString());
        Assert.NotSame(music, audio.CurrentMusicClip);
    }
}
