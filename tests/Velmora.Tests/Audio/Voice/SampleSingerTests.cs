/*
 * Runs a scripted singer against the voice facade inside one headless world. The constructor puts
 * a generated WAV under the world's data folder, then creates the fixture, the facade and the
 * singer. Tests join both to the same channel and step the host by hand, because volume and
 * position callbacks are awaited by stepping frames. Dispose takes the singer and the facade out
 * before the world they live in goes.
 */
using System.Buffers.Binary;
using Velmora.Engine;
using Velmora.Sdk.Voice;

namespace Velmora.Tests.Audio.Voice;

/// <summary>The scripted singer and the facade in one headless world's in-process room.</summary>
public sealed class SampleSingerTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly SystemFixture _system;
    private readonly ChatVoiceMgr _voice;
    private readonly SampleSinger _singer;

    public SampleSingerTests()
    {
        // The song is on disk before the world starts, and Sing names it relative to this data
        // folder as Songs/tone.wav.
        Directory.CreateDirectory(Path.Combine(_data.Path, "Songs"));
        File.WriteAllBytes(Path.Combine(_data.Path, "Songs", "tone.wav"), Tone(seconds: 2));
        _system = new SystemFixture(settings: new RunSettings { DataFolder = _data.Path });
        _voice = new ChatVoiceMgr();
        _singer = new SampleSinger();
    }

    public void Dispose()
    {
        _singer.Leave();
        _voice.DestroyRtc();
        _system.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_singer_is_heard_speaking_and_its_position_messages_arrive_as_lyric_syncs()
    {
        var syncs = new List<(int Uid, int Cmd, int Time)>();
        var speaking = new HashSet<uint>();
        _voice.syncLrcCallback = (uid, _, cmd, time) => syncs.Add((uid, cmd, time));
        _voice.JoinChannel("sample", false);
        // JoinChannel has to come first, since agent is dereferenced here. Only speakers whose Vad
        // flag is set are collected, so silent members of the channel do not count.
        _voice.agent!.OnVolumeIndication += (speakers, _) => speaking.UnionWith(speakers.Where(s => s.Vad).Select(s => s.Uid));

        Assert.Equal(VoiceError.Ok, _singer.Sing("sample", "Songs/tone.wav"));
        StepUntil(() => _singer.PositionMs > 0 && _voice.agent.InChannel);
        Assert.Equal(VoiceError.Ok, _singer.SendPosition());
        // Thirty frames between the two sends let playback advance, which the later comparison of
        // the two times relies on.
        _system.Host.Step(30);
        Assert.Equal(VoiceError.Ok, _singer.SendPosition());
        StepUntil(() => syncs.Count == 2 && speaking.Count > 0);

        Assert.NotEqual(0u, _singer.Uid);
        // The set must hold the singer alone, so the facade's own silent member must not be
        // reported as voice.
        Assert.Equal([_singer.Uid], speaking);
        Assert.All(syncs, s => Assert.Equal(((int)_singer.Uid, SampleSinger.CmdPlaying), (s.Uid, s.Cmd)));
        Assert.True(syncs[1].Time > syncs[0].Time, $"{syncs[0].Time} then {syncs[1].Time}");
    }

    [Fact]
    public void A_singer_that_cannot_join_stays_out_and_sends_nothing()
    {
        // An empty channel name must fail before anything is built: the uid stays 0 and the world
        // gets no voice engine.
        Assert.Equal(VoiceError.InvalidArgument, _singer.Sing("", "Songs/tone.wav"));
        Assert.Equal(0u, _singer.Uid);
        Assert.Equal(VoiceError.NotInChannel, _singer.SendPosition());
        Assert.Null(VoiceEngine.Of(_system.World));
    }

    // Only a guard against a hang: a busy machine may take a while to decode the song.
    private void StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _system.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition());
    }

    /// <summary>A 16-bit mono 8 kHz WAV of a constant level loud enough to count as voice.</summary>
    private static byte[] Tone(float seconds)
    {
        int samples = (int)(seconds * 8000);
        var wav = new byte[WavFile.HeaderSize + samples * 2];
        WavFile.Header(1, 8000, samples * 2).CopyTo(wav, 0);
        for (int i = 0; i < samples; i++)
        {
            // Eight samples high and eight low make a 16-sample period, so 8000 / 16 gives a 500
            // Hz square wave of amplitude 4000.
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(WavFile.HeaderSize + i * 2), (short)(i % 16 < 8 ? 4000 : -4000));
        }
        return wav;
    }
}
