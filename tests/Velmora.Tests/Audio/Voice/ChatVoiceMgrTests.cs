/*
 * Runs ChatVoiceMgr against a real VoiceEngine and checks what reaches the engine, the other side
 * and the script callbacks. The constructor hooks the callbacks so that each adds a line to
 * _calls, and comparing that list checks content, order and count together. JoinWithPeer puts a
 * second engine in the same room for the message tests. Joining, mixing and relay traffic finish
 * over several frames, so tests step the world, often through StepUntil, before they look at
 * results. VoiceAppID and voiceToken are static and outlive a single test, so tests that depend on
 * them set them first.
 */
using System.Buffers.Binary;
using System.Net;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Tests.Audio.Voice;

/// <summary>The facade on a headless world, with a second engine in the same in-process room as its peer.</summary>
public sealed class ChatVoiceMgrTests : IDisposable
{
    private readonly SystemFixture _system = new();
    /// <summary>
    /// One list for all callbacks, so that the order between different kinds can be checked too.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly ChatVoiceMgr _voice = new();
    private VoiceEngine? _peer;

    /// <summary>
    /// The callbacks are set before any engine exists, and they still work once joining or Init
    /// makes one. The music callback also asks for the song position, which records whether mixing
    /// had started at that moment.
    /// </summary>
    public ChatVoiceMgrTests()
    {
        _voice.syncLrcCallback = (uid, stream, cmd, time) => _calls.Add($"sync {uid} {stream} {cmd} {time}");
        _voice.onRoleVoiceState = isMicro => _calls.Add($"micro {isMicro}");
        _voice.onMusicPlay = song => _calls.Add($"music {song} position {_voice.GetAudioMixingCurrentPosition()}");
        _voice.audioMixingStateChangedCallback = (state, reason) => _calls.Add($"mixing {state} {reason}");
    }

    /// <summary>
    /// The engines go before the world they run in. The peer is null in tests that never call
    /// JoinWithPeer.
    /// </summary>
    public void Dispose()
    {
        _voice.DestroyRtc();
        _peer?.Destroy();
        _system.Dispose();
    }

    /// <summary>
    /// Both numbers are 32-bit with the low byte first: 65000 is 0xFDE8 and becomes E8FD0000. The
    /// negative and extreme cases show that the sign survives the trip.
    /// </summary>
    [Theory]
    [InlineData(3, 65000, "03000000E8FD0000")]
    [InlineData(-1, 0, "FFFFFFFF00000000")]
    [InlineData(int.MinValue, int.MaxValue, "00000080FFFFFF7F")]
    public void A_lyric_sync_message_is_cmd_then_time_little_endian_and_arrives_as_sent(int cmd, int time, string bytes)
    {
        var (peerLog, stream) = JoinWithPeer(peerUid: 1234);
        int peerStream = _peer!.CreateDataStream(new DataStreamConfig());

        Assert.Equal(VoiceError.Ok, _voice.SyncLrc(stream, cmd, time));
        Assert.Equal(bytes, Convert.ToHexString(_voice.cmdBuff));
        // The peer sends the same bytes back, so sending and receiving are checked separately
        // against one expected layout.
        _peer.SendStreamMessage(peerStream, Convert.FromHexString(bytes));
        _system.Host.Step();

        Assert.Equal([$"{bytes} on {stream}"], peerLog);
        Assert.Equal([$"sync 1234 {peerStream} {cmd} {time}"], _calls);
    }

    /// <summary>
    /// Incoming messages are told apart by length alone, so those of 7 and 9 bytes are dropped.
    /// Text is sent as bare bytes, and an eight-letter one is as long as a lyric message.
    /// </summary>
    [Fact]
    public void Only_8_byte_payloads_reach_the_lyric_callback_and_an_8_byte_text_counts_as_one()
    {
        var (peerLog, stream) = JoinWithPeer(peerUid: 3_000_000_000);
        int peerStream = _peer!.CreateDataStream(new DataStreamConfig());
        foreach (var length in new[] { 7, 8, 9 })
        {
            _peer.SendStreamMessage(peerStream, Enumerable.Range(1, length).Select(b => (byte)b).ToArray());
        }
        Assert.Equal(VoiceError.Ok, _voice.SendStreamMessage(stream, "abcdefgh"));
        _system.Host.Step();

        Assert.Equal("abcdefgh"u8.ToArray(), _voice.bytTemp);
        Assert.Equal(["6162636465666768 on 1"], peerLog);
        // The sender id's bits, read as a signed number.
        Assert.Equal(["sync -1294967296 1 67305985 134678021"], _calls);

        // With no callback set, a valid message is passed over without an error.
        _voice.syncLrcCallback = null;
        _peer.SendStreamMessage(peerStream, new byte[8]);
        _system.Host.Step();
        Assert.Single(_calls);
    }

    /// <summary>
    /// The name is what follows the last slash, less a known song extension. The match is
    /// case-sensitive, so "Song.MP3" stays whole, ".flac" is not on the list, and a path ending in
    /// a slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("/sdcard/Mp3/1001.mp3", "1001")]
    [InlineData("/music/Song.mp3", "Song")]
    [InlineData("a/b.flac", "b.flac")]
    [InlineData("Song.MP3", "Song.MP3")]
    [InlineData("x.aac", "x")]
    [InlineData("d/x.m4a", "x")]
    [InlineData("x.3gp", "x")]
    [InlineData("x.wav", "x")]
    [InlineData("plain", "plain")]
    [InlineData("folder/", "")]
    public void The_song_name_is_the_file_name_less_a_song_extension(string path, string name) =>
        Assert.Equal(name, ChatVoiceMgr.SongName(path));

    /// <summary>
    /// The callback runs inside StartAudioMixing, before the song is ready, so the position it
    /// reads is the NotReady code, -3. A script cannot rely on a position at that point.
    /// </summary>
    [Fact]
    public void OnMusicPlay_is_raised_with_the_song_name_before_mixing_starts()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-voice-").FullName;
        string song = Path.Combine(folder, "1001.wav");
        File.WriteAllBytes(song, Tone(0.3f));
        _voice.Init();

        Assert.Equal(VoiceError.Ok, _voice.StartAudioMixing(song, false, false, 1, 0));
        Assert.Equal([$"music 1001 position {VoiceError.NotReady}"], _calls);
        // The file is read while mixing runs, so the folder is deleted only after both state
        // changes have arrived.
        StepUntil(() => _calls.Count >= 3);
        Assert.Equal(["music 1001 position -3", "mixing 1 0", "mixing 3 3"], _calls);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// OnMicro makes the engine when there is none, which is why agent can be used straight after
    /// it. SetClientRole picks the latency level from the role: 1 gives ultra low and 2 gives low.
    /// </summary>
    [Fact]
    public void Roles_set_their_latency_level_and_role_changes_reach_the_script()
    {
        _voice.OnMicro();
        Assert.Equal(AudienceLatencyLevel.UltraLowLatency, _voice.clientRoleOptions.AudienceLatencyLevel);
        Assert.Equal(ClientRole.CLIENT_ROLE_BROADCASTER, _voice.agent!.Role);
        _system.Host.Step();
        _voice.OutMicro();
        Assert.Equal(AudienceLatencyLevel.LowLatency, _voice.clientRoleOptions.AudienceLatencyLevel);
        _system.Host.Step();
        Assert.Equal(VoiceError.Ok, _voice.SetClientRole(1));
        Assert.Equal(AudienceLatencyLevel.UltraLowLatency, _voice.clientRoleOptions.AudienceLatencyLevel);
        Assert.Equal(VoiceError.Ok, _voice.SetClientRole(2));
        Assert.Equal(AudienceLatencyLevel.LowLatency, _voice.clientRoleOptions.AudienceLatencyLevel);
        // A refused role must leave the options as they were, or they would no longer match the
        // engine's role.
        Assert.Equal(VoiceError.InvalidArgument, _voice.SetClientRole(3));
        Assert.Equal(AudienceLatencyLevel.LowLatency, _voice.clientRoleOptions.AudienceLatencyLevel);
        _system.Host.Step();

        // Four changes give four callbacks in order, although the last two were made without a
        // frame between them. The rejected role 3 adds none.
        Assert.Equal(["micro True", "micro False", "micro True", "micro False"], _calls);
        Assert.True(_system.Log.Count(e => e.Text == "OnClientRoleChanged----------------------CLIENT_ROLE_BROADCASTER") == 2);
    }

    /// <summary>
    /// JoinChannel creates and configures the engine itself, so no call to Init is needed first.
    /// </summary>
    [Fact]
    public void Joining_makes_and_configures_the_engine_and_after_a_reset_a_new_one()
    {
        // The log is deleted first so that the text read below comes from this run.
        File.Delete(Path.Combine(Folders.PersistentData, "voiceLog.txt"));
        ChatVoiceMgr.VoiceAppID = "0123456789abcdef0123456789abcdef";
        Assert.Null(_voice.agent);
        _voice.JoinChannel("room", true);
        var engine = _voice.agent!;
        StepUntil(() => engine.InChannel);

        Assert.Contains(_system.Log, e => e.Text == "init RtcEngine");
        Assert.Equal((1, 4, 5, true, 150, 100), (engine.ChannelProfile, engine.AudioProfile, engine.AudioScenario,
            engine.IsSpeakerphoneEnabled(), engine.PlaybackSignalVolume, engine.InEarMonitoringVolume));
        Assert.Equal((500, 3, true), (engine.VolumeIndicationInterval, engine.VolumeIndicationSmooth, engine.ReportVad));
        Assert.Equal("\"all\"", engine.GetParameter("che.audio.start_debug_recording"));
        Assert.Equal("room", engine.Channel);
        // The facade is given no user id here, yet the joined engine ends up with a nonzero one.
        Assert.NotEqual(0u, engine.LocalUid);
        Assert.False(_voice.isEditor);
        Assert.Null(_voice.dataMgr);
        string log = File.ReadAllText(Path.Combine(Folders.PersistentData, "voiceLog.txt"));
        Assert.Contains("joined channel 'room'", log);
        // The app id must appear neither in the voice log file nor in the world's log.
        Assert.DoesNotContain(ChatVoiceMgr.VoiceAppID, log);
        Assert.DoesNotContain(_system.Log, e => e.Text.Contains(ChatVoiceMgr.VoiceAppID, StringComparison.Ordinal));

        var lyricCallback = _voice.syncLrcCallback;
        // Reset drops the engine and the music and role callbacks but keeps the lyric and
        // mixing-state ones. Code that resets and joins again must set the first two anew.
        _voice.Reset();
        Assert.Null(_voice.agent);
        Assert.Null(_voice.onMusicPlay);
        Assert.Null(_voice.onRoleVoiceState);
        Assert.Same(lyricCallback, _voice.syncLrcCallback);
        Assert.NotNull(_voice.audioMixingStateChangedCallback);
        Assert.False(engine.InChannel);

        _voice.JoinChannel("room", false);
        Assert.NotNull(_voice.agent);
        Assert.NotSame(engine, _voice.agent);
    }

    /// <summary>
    /// This test has a world of its own whose settings point at the relay, so it must step that
    /// world's host and not the class's.
    /// </summary>
    [Fact]
    public void Joining_presents_voiceToken_as_the_key_and_a_relay_with_a_key_refuses_a_join_without_it()
    {
        // Port 0 lets the system choose a free port, so the address is read back from
        // LocalEndPoint for the settings.
        using var relay = new VoiceRelay(new IPEndPoint(IPAddress.Loopback, 0), "channel-key");
        using var system = new SystemFixture(settings: PrivateDataFolder.Settings() with { VoiceRelay = relay.LocalEndPoint.ToString() });
        var voice = new ChatVoiceMgr();
        try
        {
            ChatVoiceMgr.voiceToken = "";
            voice.JoinChannel("room", false);
            // A refusal arrives later than the call and shows up as the channel name going back to
            // null.
            StepUntil(() => voice.agent!.Channel is null, system.Host);
            // The refused engine is destroyed, so the second attempt starts afresh with the new
            // key.
            voice.DestroyRtc();

            ChatVoiceMgr.voiceToken = "channel-key";
            voice.JoinChannel("room", false);
            StepUntil(() => voice.agent!.InChannel, system.Host);
            Assert.Equal(1, relay.MemberCount);
            Assert.DoesNotContain(system.Log, e => e.Text.Contains("channel-key", StringComparison.Ordinal));
        }
        finally
        {
            // The engine is destroyed here, before the world and then the relay are disposed at
            // the end of the method.
            voice.DestroyRtc();
        }
    }

    /// <summary>
    /// Joining has already hooked the engine's events, and Init hooks them again without making a
    /// new engine. One message is then reported twice, so Init should not be called on a facade
    /// that has an engine.
    /// </summary>
    [Fact]
    public void A_second_Init_on_the_same_engine_doubles_every_callback()
    {
        var (_, _) = JoinWithPeer(peerUid: 5);
        _voice.Init();
        _peer!.SendStreamMessage(_peer.CreateDataStream(new DataStreamConfig()), new byte[8]);
        _system.Host.Step();
        Assert.Equal(["sync 5 1 0 0", "sync 5 1 0 0"], _calls);
    }

    /// <summary>
    /// These calls never make an engine, unlike JoinChannel, Init and OnMicro. Those that return a
    /// code give NotInitialized, and the others must simply not throw.
    /// </summary>
    [Fact]
    public void Forwards_without_an_engine_do_nothing_and_say_not_initialised()
    {
        Func<ChatVoiceMgr, int>[] results =
        [
            v => v.JoinChannelByKey("", "room", "", 0), v => v.LeaveChannel(), v => v.SetClientRole(1),
            v => v.StartAudioMixing("/a.mp3", false, false, 1, 0), v => v.StopAudioMixing(), v => v.PauseAudioMixing(),
            v => v.ResumeAudioMixing(), v => v.GetAudioMixingCurrentPosition(), v => v.SwitchAudioTrack(true),
            v => v.GetTrackCount(), v => v.SetDualMonoMode(true), v => v.CreateDataStream(true, true), v => v.SyncLrc(1, 2, 3),
            v => v.SendStreamMessage(1, "x"), v => v.SetKTVProfile(), v => v.SetChannelProfile(1), v => v.SetEnableSpeakerphone(true),
            v => v.EnableAudioVolumeIndication(1, 2, true), v => v.EnableLocalAudio(true), v => v.MuteLocalAudioStream(true),
            v => v.MuteAllRemoteAudioStreams(true), v => v.MuteRemoteAudioStream(1, true), v => v.AdjustRecordingSignalVolume(1),
            v => v.AdjustPlaybackSignalVolume(1), v => v.EnableInEarMonitoring(true), v => v.SetLocalVoiceReverb(AudioReverbType.RoomSize, 1),
            v => v.SetBeautyVoice(true), v => v.StartAudioRecording("/tmp/x.wav"), v => v.StopAudioRecording(),
        ];
        foreach (var call in results)
        {
            Assert.Equal(VoiceError.NotInitialized, call(_voice));
        }
        _voice.OutMicro();
        _voice.AdjustAudioMixingVolume(5);
        _voice.SetAudioSession();
        _voice.EnableAudio();
        _voice.DisableAudio();
        _voice.Pause();
        _voice.Resume();
        _voice.DestroyRtc();
        _voice.Reset();
        Assert.False(_voice.IsSpeakerphoneEnabled());
        Assert.Null(_voice.agent);
        Assert.Empty(_calls);
        // Asks the world itself, in case an engine was made without being kept in agent.
        Assert.Null(VoiceEngine.Of(_system.World));
    }

    /// <summary>
    /// dataMgr is null after a plain join, and leaving must still work. The channel is cleared as
    /// soon as the call returns, but the engine stays in agent for another join.
    /// </summary>
    [Fact]
    public void Leaving_without_a_raw_data_manager_leaves_the_channel()
    {
        JoinWithPeer(peerUid: 9);
        Assert.Equal(VoiceError.Ok, _voice.LeaveChannel());
        Assert.False(_voice.agent!.InChannel);
        Assert.Null(_voice.agent.Channel);
    }

    /// <summary>
    /// The facade's calls are checked through the engine's own properties, so a call that returned
    /// Ok without passing its value on would fail.
    /// </summary>
    [Fact]
    public void The_voice_settings_set_the_engine_and_the_song_controls()
    {
        _voice.Init();
        var engine = _voice.agent!;
        Assert.Equal(VoiceError.Ok, _voice.SetKTVProfile());
        Assert.Equal((4, 3), (engine.AudioProfile, engine.AudioScenario));
        _voice.SetAudioSession();
        Assert.Equal("true", engine.GetParameter("che.audio.keep.audiosession"));
        Assert.Equal(VoiceError.Ok, _voice.SetBeautyVoice(true));
        Assert.Equal(ChatVoiceMgr.SingingBeautifier, engine.VoiceBeautifierPreset);
        Assert.Equal(VoiceError.Ok, _voice.SetBeautyVoice(false));
        Assert.Equal(0, engine.VoiceBeautifierPreset);
        Assert.Equal(VoiceError.Ok, _voice.SetLocalVoiceReverb(AudioReverbType.RoomSize, 40));
        Assert.Equal(40, engine.GetLocalVoiceReverb(AudioReverbType.RoomSize));
        // A volume of 401 is refused by the engine, and the facade hands its error code back
        // unchanged.
        Assert.Equal(VoiceError.InvalidArgument, _voice.AdjustPlaybackSignalVolume(401));
        Assert.Equal(VoiceError.Ok, _voice.MuteLocalAudioStream(true));
        Assert.True(engine.LocalAudioMuted);
        _voice.Pause();
        Assert.True(engine.Paused);
        _voice.DisableAudio();
        Assert.False(engine.AudioEnabled);
        // Without a song the song controls say so.
        Assert.Equal(VoiceError.NotReady, _voice.SwitchAudioTrack(false));
        Assert.Equal(VoiceError.NotReady, _voice.GetTrackCount());
        // Dual mono mode is accepted without a song, unlike the track calls above.
        Assert.Equal(VoiceError.Ok, _voice.SetDualMonoMode(true));
    }

    /// <summary>The facade joins "room" with a data stream; a peer engine joins as the given id and logs what it gets.</summary>
    private (List<string> PeerLog, int Stream) JoinWithPeer(uint peerUid)
    {
        // The facade joins first, as creating a data stream needs the engine that joining makes.
        _voice.JoinChannel("room", false);
        int stream = _voice.CreateDataStream(false, true);
        // The peer meets the facade because both use the same world and room name. It is kept in
        // the field so that Dispose can destroy it.
        _peer = VoiceEngine.Create("app", new InProcessRoom(_system.World), _system.World);
        var log = new List<string>();
        _peer.OnStreamMessage += (uid, s, data, length) => log.Add($"{Convert.ToHexString(data)} on {s}");
        _peer.JoinChannel(null, "room", "", peerUid);
        // Both must be in the channel before a test sends anything, or a message could go out with
        // nobody there to receive it.
        StepUntil(() => _voice.agent!.InChannel && _peer.InChannel);
        return (log, stream);
    }

    // Only a guard against a hang: a busy machine may take a while to decode or reach the relay.
    private void StepUntil(Func<bool> condition, HeadlessHost? host = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the first step and once more after the loop, so it must
        // be repeatable and free of side effects. The final assertion turns a timeout into a
        // failure here rather than a confusing one later.
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            (host ?? _system.Host).Step();
            Thread.Sleep(1);
        }
        Assert.True(condition());
    }

    /// <summary>A 16-bit mono 8 kHz WAV of a quiet constant level.</summary>
    private static byte[] Tone(float seconds)
    {
        // For 0.3 s this gives 2400 samples, or 4800 bytes at two bytes each. The header is told
        // the size in bytes, not in samples.
        int samples = (int)(seconds * 8000);
        var wav = new byte[WavFile.HeaderSize + samples * 2];
        WavFile.Header(1, 8000, samples * 2).CopyTo(wav, 0);
        for (int i = 0; i < samples; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(WavFile.HeaderSize + i * 2), 1000);
        }
        return wav;
    }
}
