/*
 * Checks song mixing and microphone sending of the voice engine in a headless world. The tests
 * write a tone to a temporary WAV file, start it through an engine made by VoiceWorld and step
 * frames until the expected event, position or level shows up. The texts gathered in world.Events
 * prove the order of the state changes. Loudness is read straight from the clips that play the
 * voices, which are blanked between measurements so that an older sound can't count again.
 */
using System.Buffers.Binary;
using Velmora.Engine;
using Velmora.Sdk.Voice;

namespace Velmora.Sdk.Tests.Voice;

public sealed class VoiceAudioTests
{
    [Fact]
    public void A_song_plays_pauses_resumes_reports_its_position_and_ends_after_its_cycles()
    {
        // Disposal runs in reverse order, so the world and its engines are gone before the folder
        // that holds the song.
        using var folder = new TempFolder();
        // 4000 samples at 8000 Hz make one cycle last 500 ms.
        string song = WriteTone(Path.Combine(folder.Path, "Song.wav"), 0.5f, 8000);
        using var world = new VoiceWorld();
        var engine = world.InProcess("me");
        Assert.True(engine.GetAudioMixingCurrentPosition() < 0);
        // A cycle count of 0 is refused, while the next test starts a song with -1.
        Assert.Equal(VoiceError.InvalidArgument, engine.StartAudioMixing(song, false, false, 0));

        Assert.Equal(VoiceError.Ok, engine.StartAudioMixing(song, false, false, 2));
        Assert.True(world.StepUntil(() => world.Events.Count > 0));
        // Three frames advance 300 ms, so the position has to lie inside the first 500 ms cycle.
        world.Host.Step(3, 0.1f);
        int position = engine.GetAudioMixingCurrentPosition();
        Assert.InRange(position, 100, 499);
        Assert.Equal(1, engine.GetAudioTrackCount());
        Assert.Equal(VoiceError.Ok, engine.SelectAudioTrack(0));
        Assert.Equal(VoiceError.InvalidArgument, engine.SelectAudioTrack(1));

        Assert.Equal(VoiceError.Ok, engine.PauseAudioMixing());
        world.Host.Step(3, 0.1f);
        Assert.Equal(position, engine.GetAudioMixingCurrentPosition());
        Assert.Equal(VoiceError.Ok, engine.ResumeAudioMixing());
        // The fourth event is the end of the second cycle; passing from the first cycle to the
        // second reports nothing.
        Assert.True(world.StepUntil(() => world.Events.Count == 4));

        Assert.Equal(
        [
            "me mixing Playing StartedByUser",
            "me mixing Paused PausedByUser",
            "me mixing Playing ResumedByUser",
            "me mixing Stopped AllLoopsCompleted",
        ], world.Events);
        Assert.Equal(VoiceError.NotReady, engine.StopAudioMixing());
    }

    [Fact]
    public void A_file_that_cannot_be_read_fails_and_a_stop_is_reported()
    {
        using var folder = new TempFolder();
        string bad = folder.Write("bad.mp3", "not a song");
        string song = WriteTone(Path.Combine(folder.Path, "Song.wav"), 1f, 8000);
        using var world = new VoiceWorld();
        var engine = world.InProcess("me");
        // The failure is awaited as an event, and waiting for it before the next start keeps the
        // order of the events fixed.
        engine.StartAudioMixing(bad, false, false, 1);
        Assert.True(world.StepUntil(() => world.Events.Count == 1));
        engine.StartAudioMixing(Path.Combine(folder.Path, "missing.wav"), false, false, 1);
        Assert.True(world.StepUntil(() => world.Events.Count == 2));
        engine.StartAudioMixing(song, false, false, -1);
        Assert.True(world.StepUntil(() => world.Events.Count == 3));
        Assert.Equal(VoiceError.Ok, engine.StopAudioMixing());

        Assert.Equal(
        [
            "me mixing Failed CanNotOpen",
            "me mixing Failed CanNotOpen",
            "me mixing Playing StartedByUser",
            "me mixing Stopped StoppedByUser",
        ], world.Events);
    }

    [Fact]
    public void A_broadcasters_microphone_and_song_reach_the_listener_and_an_audience_member_sends_nothing()
    {
        using var folder = new TempFolder();
        string song = WriteTone(Path.Combine(folder.Path, "Song.wav"), 2f, 48000);
        using var world = new VoiceWorld("mic");
        var singer = world.InProcess("singer");
        var listener = world.InProcess("listener");
        singer.JoinChannel(null, "room", "", 0);
        listener.JoinChannel(null, "room", "", 0);
        Assert.True(world.StepUntil(() => singer.InChannel && listener.InChannel));
        var mic = (ScriptedMicrophone)world.World.Audio.Microphone;

        // An audience member's microphone is not even opened.
        world.Host.Step();
        Assert.False(mic.IsRecording(null));

        singer.SetClientRole(ClientRole.CLIENT_ROLE_BROADCASTER);
        world.Host.Step();
        Assert.True(mic.IsRecording(null));
        mic.Feed(null, Sine(0.5f, 9600));
        Assert.True(world.StepUntil(() => LoudestHeard(world) > 0.4f));
        // The wait ends at the first sample above 0.4; two more frames let the rest of the 0.2 s
        // arrive, so that a peak above 0.6 would show.
        world.Host.Step(2);
        Assert.InRange(LoudestHeard(world), 0.4f, 0.6f);
        ClearPlayers(world);

        // With the song replacing the voice, the listener hears the song's level.
        singer.StartAudioMixing(song, loopback: false, replace: true, cycle: 1);
        Assert.True(world.StepUntil(() => singer.GetAudioMixingCurrentPosition() > 100));
        // Drops what was heard before the song was under way, as leftover voice would spoil the
        // next measurement.
        ClearPlayers(world);
        // The voice is fed at 0.9 against the song's 0.25, so a voice that leaked through would
        // break the upper bound of 0.3.
        mic.Feed(null, Sine(0.9f, 9600));
        Assert.True(world.StepUntil(() => LoudestHeard(world) > 0.2f));
        world.Host.Step(2);
        Assert.InRange(LoudestHeard(world), 0.2f, 0.3f);
    }

    /// <summary>The loudest sample waiting in the voice players of the world.</summary>
    private static float LoudestHeard(VoiceWorld world)
    {
        float loudest = 0;
        foreach (var clip in Players(world))
        {
            var data = new float[clip.Samples];
            clip.GetData(data, 0);
            loudest = Math.Max(loudest, data.Max(Math.Abs));
        }
        return loudest;
    }

    private static void ClearPlayers(VoiceWorld world)
    {
        foreach (var clip in Players(world))
        {
            clip.SetData(new float[clip.Samples], 0);
        }
    }

    /// <summary>
    /// A source without a clip yields null on the left of the comparison and is filtered out, which
    /// is what makes the null-forgiving Select hold. The query runs anew on each call, so players
    /// made since the last one are included.
    /// </summary>
    private static IEnumerable<AudioClip> Players(VoiceWorld world) =>
        world.World.FindComponents<AudioSource>(true).Select(s => s.Clip!).Where(c => c?.Name.StartsWith("voice ", StringComparison.Ordinal) == true);

    /// <summary>A 440 Hz sine of the given peak at 48 kHz.</summary>
    private static float[] Sine(float peak, int samples) =>
        [.. Enumerable.Range(0, samples).Select(i => peak * MathF.Sin(2 * MathF.PI * 440 * i / 48000))];

    /// <summary>A 16-bit mono WAV holding a 440 Hz sine of peak 0.25.</summary>
    internal static string WriteTone(string file, float seconds, int rate)
    {
        int samples = (int)(seconds * rate);
        var wav = new byte[WavFile.HeaderSize + samples * 2];
        WavFile.Header(1, rate, samples * 2).CopyTo(wav, 0);
        for (int i = 0; i < samples; i++)
        {
            // 8192 of the 32768 steps of a 16-bit sample give the peak of 0.25. Samples take two
            // bytes, hence the stride of i * 2 behind the header.
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(WavFile.HeaderSize + i * 2), (short)(8192 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        }
        File.WriteAllBytes(file, wav);
        return file;
    }
}
