using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Janus;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Sdk.Voice;

/// <summary>
/// The voice engine: one per world run, made by <see cref="GetEngine"/>. It joins one channel of a
/// room, sends and receives data-stream messages, carries the broadcasters' voice (from the engine
/// microphone, mono at 48 kHz, as 20 ms Opus frames) and plays the others' voice through a jitter
/// buffer per speaker and the engine mixer, mixes a local song into the outgoing voice, and reports through three events. Every call
/// and every event is on the main thread; the room's reports are moved there by the world's queue,
/// except the voice itself, which goes from the room's thread to the speakers' jitter buffers and
/// from there to the mixer's thread (<see cref="RemoteSpeaker"/>).
/// Results are 0 or a negative <see cref="VoiceError"/>.
/// </summary>
public sealed partial class VoiceEngine
{
    public const int SampleRate = 48000;
    public const int MaxStreamMessageBytes = 1024;
    public const int MaxDataStreams = 5;

    private readonly World _world;
    private readonly IVoiceRoom _room;
    private readonly SceneObject _host;
    private readonly VoiceLog _log = new();
    private readonly SongMixer _song;
    private readonly VoiceCapture _capture;
    private readonly VoiceEncoder _encoder = new();
    // The speakers and the muted ones are shared with the room's thread, under this lock.
    private readonly Lock _speakersLock = new();
    private readonly Dictionary<uint, RemoteSpeaker> _speakers = [];
    private readonly HashSet<uint> _mutedRemotes = [];
    private readonly Dictionary<string, JsonElement> _parameters = [];
    private readonly Dictionary<AudioReverbType, int> _reverb = [];
    private readonly List<DataStreamConfig> _streams = [];
    private readonly HashSet<uint> _members = [];
    private readonly VolumeMeter _meter = new();
    private readonly VoiceEffects _effects = new();
    private VoicePlayback? _ear;
    private double _nextVolumeReport;
    private string? _channel;
    private bool _joining;
    private CallRecorder? _recorder;
    private bool _destroyed;

    private VoiceEngine(string appId, IVoiceRoom room, World world)
    {
        AppId = appId;
        _world = world;
        _room = room;
        _host = new SceneObject(world, "VoiceEngine");
        _host.KeepAcrossSceneLoads();
        _host.AddComponent<VoiceEngineDriver>().Engine = this;
        _song = new SongMixer(_host.AddComponent<AudioSource>(), world);
        _song.StateChanged += (state, reason) => OnAudioMixingStateChanged?.Invoke(state, reason);
        _capture = new VoiceCapture(world.Audio.Microphone);
        room.Joined += uid => Post(() => Joined(uid));
        room.JoinFailed += code => Post(() => JoinFailed(code));
        room.DataReceived += (uid, stream, data) => Post(() => Received(uid, stream, data));
        room.AudioReceived += Heard;
        room.MemberJoined += uid => Post(() => MemberCame(uid));
        room.MemberLeft += uid => Post(() => MemberWent(uid));
        room.LevelReported += (uid, level) => Post(() => LevelTold(uid, level));
    }

    /// <summary>A data-stream message arrived from another member.</summary>
    public event StreamMessageHandler? OnStreamMessage;

    /// <summary>Song mixing started, paused, resumed, stopped or failed.</summary>
    public event AudioMixingStateChangedHandler? OnAudioMixingStateChanged;

    /// <summary>The local user's role changed.</summary>
    public event ClientRoleChangedHandler? OnClientRoleChanged;

    /// <summary>The speakers' volumes, every interval that <see cref="EnableAudioVolumeIndication"/> sets.</summary>
    public event VolumeIndicationHandler? OnVolumeIndication;

    /// <summary>Another member is in the channel (those already there are reported at the join); rooms that know their members report it.</summary>
    public event MemberHandler? OnMemberJoined;

    /// <summary>A member left the channel.</summary>
    public event MemberHandler? OnMemberLeft;

    /// <summary>The engine of the world's run, if one was made and not destroyed.</summary>
    internal static VoiceEngine? Of(World world) => world.RunState.Get<Slot>().Engine;

    /// <summary>Whether the world's engines meet through a relay or a media server (<see cref="RunSettings.VoiceRelay"/> or <see cref="RunSettings.VoiceServer"/> is set) rather than in this process only.</summary>
    internal static bool RelaysIn(World world) =>
        !string.IsNullOrWhiteSpace(world.Settings.VoiceRelay) || !string.IsNullOrWhiteSpace(world.Settings.VoiceServer);

    /// <summary>Not kept in any log.</summary>
    internal string AppId { get; }

    public string? Channel => _channel;

    /// <summary>The id the room gave the local user; 0 outside a channel.</summary>
    public uint LocalUid { get; private set; }

    /// <summary>
    /// The channel name is set as soon as joining starts, so the name alone does not prove that the
    /// room has let the user in.
    /// </summary>
    public bool InChannel => _channel is not null && !_joining;

    public ClientRole Role { get; private set; } = ClientRole.CLIENT_ROLE_AUDIENCE;

    public ClientRoleOptions RoleOptions { get; private set; } = new();

    public int ChannelProfile { get; private set; }

    public int AudioProfile { get; private set; }

    public int AudioScenario { get; private set; }

    public bool Speakerphone { get; private set; }

    public int VolumeIndicationInterval { get; private set; }

    public int VolumeIndicationSmooth { get; private set; }

    public bool ReportVad { get; private set; }

    public int RecordingSignalVolume { get; private set; } = 100;

    public int PlaybackSignalVolume { get; private set; } = 100;

    public bool InEarMonitoring { get; private set; }

    public int InEarMonitoringVolume { get; private set; } = 100;

    public int VoiceBeautifierPreset { get; private set; }

    public bool LocalAudioEnabled { get; private set; } = true;

    public bool LocalAudioMuted { get; private set; }

    public bool AllRemoteAudioMuted { get; private set; }

    public bool AudioEnabled { get; private set; } = true;

    public bool Paused { get; private set; }

    public bool Recording => _recorder is not null;

    /// <summary>The other members in the channel, as far as the room reports them.</summary>
    public uint[] Members => [.. _members];

    /// <summary>
    /// The world's engine, made on first use: it meets others in the Janus rooms of
    /// <see cref="RunSettings.VoiceServer"/> when that is set, else through the relay of
    /// <see cref="RunSettings.VoiceRelay"/> when that is, else in the world's in-process room.
    /// </summary>
    internal static VoiceEngine GetEngine(World world, string appId)
    {
        var slot = world.RunState.Get<Slot>();
        if (slot.Engine is { } engine)
        {
            return engine;
        }
        if (string.IsNullOrEmpty(appId) && !slot.WarnedOfNoAppId)
        {
            slot.WarnedOfNoAppId = true;
            EngineLog.Warning("Voice: no application id is set (VELMORA_VOICE_APP_ID); the engine runs without one.");
        }
        IVoiceRoom room = new InProcessRoom(world);
        if (!string.IsNullOrWhiteSpace(world.Settings.VoiceServer))
        {
            if (Uri.TryCreate(world.Settings.VoiceServer.Trim(), UriKind.Absolute, out var server) && server.Scheme is "http" or "https")
            {
                room = new JanusRoom(server);
            }
            else
            {
                EngineLog.Warning($"Voice: {RunSettings.VoiceServerVariable} is not an http:// address of a Janus API; using the in-process room.");
            }
        }
        else if (RelaysIn(world))
        {
            if (UdpRelayRoom.ParseAddress(world.Settings.VoiceRelay) is { } relay)
            {
                room = new UdpRelayRoom(relay);
            }
            else
            {
                EngineLog.Warning($"Voice: {RunSettings.VoiceRelayVariable} is not host:port; using the in-process room.");
            }
        }
        return slot.Engine = new VoiceEngine(appId ?? "", room, world);
    }

    /// <summary>An engine over a room of the caller's choosing, outside the run's slot.</summary>
    internal static VoiceEngine Create(string appId, IVoiceRoom room, World world) => new(appId, room, world);

    /// <summary>Leaves the channel, stops all sound and frees the room; the run gets a new engine next time.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }
        LeaveChannel();
        StopAudioRecording();
        _song.StopPlaying();
        _room.Dispose();
        _destroyed = true;
        if (!_host.IsDestroyed)
        {
            _host.Destroy();
        }
        var slot = _world.RunState.Get<Slot>();
        if (slot.Engine == this)
        {
            slot.Engine = null;
        }
    }

    // Log file.

    public int SetLogFile(string filePath) => _log.SetLogFile(filePath);

    public int SetLogFilter(uint filter) => _log.SetLogFilter(filter);

    public int SetLogFileSize(uint kilobytes) => _log.SetLogFileSize(kilobytes);

    /// <summary>
    /// Takes a JSON object of engine parameters. "che.audio.start_debug_recording" is accepted and
    /// has no effect: this engine never writes call audio to disk on its own.
    /// </summary>
    public int SetParameters(string parameters)
    {
        try
        {
            // Null is parsed as empty text, which is not valid JSON and so ends as
            // InvalidArgument. The whole text is parsed before anything is stored, so malformed
            // input changes no parameter.
            using var document = JsonDocument.Parse(parameters ?? "");
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return VoiceError.InvalidArgument;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The clone is needed because the document and its buffers are released when this
                // block ends. Names not mentioned keep their earlier values, and a repeated name
                // keeps the last: {"a":1,"a":2} leaves a as 2.
                _parameters[property.Name] = property.Value.Clone();
            }
            return VoiceError.Ok;
        }
        catch (JsonException)
        {
            return VoiceError.InvalidArgument;
        }
    }

    /// <summary>A parameter set by <see cref="SetParameters"/>, as JSON text; null when not set.</summary>
    public string? GetParameter(string name) => _parameters.TryGetValue(name, out var value) ? value.GetRawText() : null;

    // Profiles and devices.

    public int SetChannelProfile(int profile)
    {
        ChannelProfile = profile;
        return VoiceError.Ok;
    }

    public int SetAudioProfile(int profile, int scenario)
    {
        AudioProfile = profile;
        AudioScenario = scenario;
        return VoiceError.Ok;
    }

    public int SetEnableSpeakerphone(bool enabled)
    {
        Speakerphone = enabled;
        return VoiceError.Ok;
    }

    public bool IsSpeakerphoneEnabled() => Speakerphone;

    /// <summary>Reports the speakers' volumes every <paramref name="interval"/> ms (0 or less: never), smoothed over <paramref name="smooth"/> reports.</summary>
    public int EnableAudioVolumeIndication(int interval, int smooth, bool reportVad)
    {
        if (smooth < 0)
        {
            return VoiceError.InvalidArgument;
        }
        VolumeIndicationInterval = interval;
        _nextVolumeReport = Now + interval;
        VolumeIndicationSmooth = smooth;
        ReportVad = reportVad;
        return VoiceError.Ok;
    }

    /// <summary>
    /// The scale is percent, so 100 is unchanged and the limit of 400 gives a gain of 4. It is
    /// applied as voice arrives in Heard, not to sound already handed to a player.
    /// </summary>
    public int AdjustPlaybackSignalVolume(int volume) => SetVolume(volume, 400, v => PlaybackSignalVolume = v);

    /// <summary>
    /// Applied to the microphone samples only, when Step reads them; the song has its own volume.
    /// </summary>
    public int AdjustRecordingSignalVolume(int volume) => SetVolume(volume, 400, v => RecordingSignalVolume = v);

    public int SetInEarMonitoringVolume(int volume) => SetVolume(volume, 100, v => InEarMonitoringVolume = v);

    public int EnableInEarMonitoring(bool enabled)
    {
        InEarMonitoring = enabled;
        return VoiceError.Ok;
    }

    public int SetLocalVoiceReverb(AudioReverbType reverbKey, int value)
    {
        if (!Enum.IsDefined(reverbKey))
        {
            return VoiceError.InvalidArgument;
        }
        _reverb[reverbKey] = value;
        return VoiceError.Ok;
    }

    /// <summary>
    /// Gives 0 for a key that was never set, the same as for one set to 0.
    /// </summary>
    public int GetLocalVoiceReverb(AudioReverbType reverbKey) => _reverb.GetValueOrDefault(reverbKey);

    public int SetVoiceBeautifierParameters(int preset, int param1, int param2)
    {
        VoiceBeautifierPreset = preset;
        return VoiceError.Ok;
    }

    /// <summary>
    /// Switching this off closes the microphone at the next Step, while a song can still be sent.
    /// MuteLocalAudioStream instead keeps the microphone running and only holds back the sending.
    /// </summary>
    public int EnableLocalAudio(bool enabled)
    {
        LocalAudioEnabled = enabled;
        return VoiceError.Ok;
    }

    public int MuteLocalAudioStream(bool mute)
    {
        LocalAudioMuted = mute;
        _room.Mute(mute);
        return VoiceError.Ok;
    }

    public int MuteAllRemoteAudioStreams(bool mute)
    {
        AllRemoteAudioMuted = mute;
        return VoiceError.Ok;
    }

    public int MuteRemoteAudioStream(uint uid, bool mute)
    {
        lock (_speakersLock)
        {
            if (mute)
            {
                _mutedRemotes.Add(uid);
            }
            else
            {
                _mutedRemotes.Remove(uid);
            }
        }
        return VoiceError.Ok;
    }

    public int EnableAudio()
    {
        AudioEnabled = true;
        return VoiceError.Ok;
    }

    /// <summary>
    /// Works in both directions: the microphone closes and nothing is sent from the next Step, and
    /// arriving voice is dropped rather than held for later.
    /// </summary>
    public int DisableAudio()
    {
        AudioEnabled = false;
        return VoiceError.Ok;
    }

    /// <summary>
    /// Stops sending and drops arriving voice as DisableAudio does, but as a separate flag, so
    /// Resume does not undo a DisableAudio. A playing song goes on locally.
    /// </summary>
    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    // Channel and role.

    /// <summary>Starts joining a channel; the key is checked by rooms that have one.</summary>
    public int JoinChannel(string? channelKey, string channelName, string? info, uint uid)
    {
        // The limits are in UTF-8 bytes, not characters, so a name of ten two-byte letters counts
        // as 20.
        if (string.IsNullOrEmpty(channelName) || Encoding.UTF8.GetByteCount(channelName) > RelayPacket.MaxChannelBytes
            || Encoding.UTF8.GetByteCount(channelKey ?? "") > RelayPacket.MaxKeyBytes)
        {
            return VoiceError.InvalidArgument;
        }
        // Also refuses while an earlier join is still waiting for its answer; LeaveChannel has to
        // come first.
        if (_channel is not null)
        {
            return VoiceError.Refused;
        }
        // The state is set before the room is asked, because Joined and JoinFailed ignore a report
        // that finds no join under way.
        _channel = channelName;
        _joining = true;
        _log.Write(VoiceLog.Info, $"joining channel '{channelName}'");
        _room.Join(channelName, channelKey ?? "", uid);
        return VoiceError.Ok;
    }

    public int LeaveChannel()
    {
        if (_channel is null)
        {
            return VoiceError.Ok;
        }
        _log.Write(VoiceLog.Info, $"leaving channel '{_channel}'");
        _room.Leave();
        _channel = null;
        _joining = false;
        LocalUid = 0;
        _capture.Stop();
        foreach (var speaker in TakeSpeakers(_ => true))
        {
            Release(speaker);
        }
        _members.Clear();
        _meter.Clear();
        StopEar();
        return VoiceError.Ok;
    }

    public int SetClientRole(ClientRole role, ClientRoleOptions? options = null)
    {
        if (!Enum.IsDefined(role))
        {
            return VoiceError.InvalidArgument;
        }
        // The options are stored even when the role stays the same, so latency can be changed
        // without a role event. Passing null puts the defaults back.
        RoleOptions = options ?? new ClientRoleOptions();
        var old = Role;
        if (old == role)
        {
            return VoiceError.Ok;
        }
        Role = role;
        _log.Write(VoiceLog.Info, $"client role {old} -> {role}, latency {RoleOptions.AudienceLatencyLevel}");
        // Role has already changed when this call returns, and listeners hear of it later from the
        // queue. The old and new roles are captured, so two quick changes are reported as two
        // separate steps.
        Post(() => OnClientRoleChanged?.Invoke(old, role));
        return VoiceError.Ok;
    }

    // Data streams.

    public int CreateDataStream(DataStreamConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_streams.Count >= MaxDataStreams)
        {
            return VoiceError.TooManyStreams;
        }
        // Copied, so later changes to the caller's object do not reach the stored stream.
        _streams.Add(new DataStreamConfig { SyncWithAudio = config.SyncWithAudio, Ordered = config.Ordered });
        // The count after adding is the id: the first stream is 1, the fifth is 5, and a sixth
        // call is turned away above.
        return _streams.Count;
    }

    public int SendStreamMessage(int streamId, byte[] data)
    {
        // Arguments are checked before the channel, so a bad id or an empty message gives
        // InvalidArgument even outside a channel.
        if (streamId < 1 || streamId > _streams.Count || data is null || data.Length is 0 or > MaxStreamMessageBytes)
        {
            return VoiceError.InvalidArgument;
        }
        return InChannel ? _room.SendData(streamId, data) : VoiceError.NotInChannel;
    }

    // Song mixing.

    public int StartAudioMixing(string filePath, bool loopback, bool replace, int cycle) =>
        _song.Start(filePath, loopback, replace, cycle);

    public int StopAudioMixing() => _song.Stop();

    public int PauseAudioMixing() => _song.Pause();

    public int ResumeAudioMixing() => _song.Resume();

    public int AdjustAudioMixingVolume(int volume) => _song.SetVolume(volume);

    public int GetAudioMixingCurrentPosition() => _song.PositionMs;

    public int GetAudioTrackCount() => _song.TrackCount;

    public int SelectAudioTrack(int index) => _song.SelectTrack(index);

    public int SetAudioMixingDualMonoMode(AudioMixingDualMonoMode mode) => _song.SetDualMonoMode(mode);

    // Call recording.

    /// <summary>Records what this client says and hears to a WAV file until <see cref="StopAudioRecording"/>.</summary>
    public int StartAudioRecording(string filePath, int quality)
    {
        if (string.IsNullOrEmpty(filePath) || quality is < 0 or > 3)
        {
            return VoiceError.InvalidArgument;
        }
        // The running recording is closed before the new file is opened, so the same path can be
        // used again. If opening then fails, no recording is left running.
        StopAudioRecording();
        _recorder = CallRecorder.Open(filePath, out string? error);
        if (_recorder is null)
        {
            EngineLog.Warning($"Voice: the call cannot be recorded to '{filePath}': {error}");
            return VoiceError.Failed;
        }
        return VoiceError.Ok;
    }

    public int StopAudioRecording()
    {
        if (_recorder is null)
        {
            return VoiceError.NotReady;
        }
        _recorder.Dispose();
        _recorder = null;
        return VoiceError.Ok;
    }

    /// <summary>The per-frame step: the song, the microphone, the outgoing voice and the players.</summary>
    internal void Step()
    {
        if (_destroyed)
        {
            return;
        }
        float[] song = _song.Step();
        bool speaking = InChannel && Role == ClientRole.CLIENT_ROLE_BROADCASTER && AudioEnabled && !Paused;
        if (speaking && LocalAudioEnabled)
        {
            _capture.Start();
        }
        else
        {
            _capture.Stop();
        }
        float[] voice = _capture.Read(RecordingSignalVolume / 100f);
        _effects.Process(voice, _reverb, VoiceBeautifierPreset);
        Monitor(voice);
        if (_song.IsActive && _song.Replace)
        {
            voice = [];
        }
        if (_song.Loopback)
        {
            song = [];
        }
        var outgoing = new float[Math.Max(voice.Length, song.Length)];
        for (int i = 0; i < outgoing.Length; i++)
        {
            outgoing[i] = (i < voice.Length ? voice[i] : 0f) + (i < song.Length ? song[i] : 0f);
        }
        if (speaking && !LocalAudioMuted && outgoing.Length > 0)
        {
            Send(outgoing);
        }

        _recorder?.Add(outgoing);
        TakeHeard();
        _recorder?.EndFrame();
        StepSpeakers();
        _ear?.Step();
        ReportVolumes();
    }

    /// <summary>How many remote speakers hold a player (a source and its clip) now.</summary>
    internal int PlaybackCount
    {
        get
        {
            lock (_speakersLock)
            {
                return _speakers.Values.Count(s => s.Playback is not null);
            }
        }
    }

    /// <summary>How many remote speakers have a jitter buffer now.</summary>
    internal int SpeakerCount
    {
        get
        {
            lock (_speakersLock)
            {
                return _speakers.Count;
            }
        }
    }

    /// <summary>The depth of each remote speaker's jitter buffer now, in ms.</summary>
    internal double[] SpeakerDepthsMs
    {
        get
        {
            lock (_speakersLock)
            {
                return [.. _speakers.Values.Select(s => s.DepthMs)];
            }
        }
    }

    /// <summary>
    /// Gives newly heard speakers a player, which the mixer feeds from then on, and releases those of
    /// speakers silent for a while, with their jitter buffer and decoder, so members who spoke once
    /// and left hold nothing; a speaker heard again starts afresh.
    /// </summary>
    private void StepSpeakers()
    {
        RemoteSpeaker[] unheard;
        lock (_speakersLock)
        {
            unheard = [.. _speakers.Values.Where(s => s.Playback is null)];
        }
        // Made outside the lock: a source takes the mixer's lock, and the mixer's thread takes a speaker's under it.
        foreach (var speaker in unheard)
        {
            speaker.Attach(_host.AddComponent<AudioSource>());
        }
        foreach (var speaker in TakeSpeakers(s => s.Playback?.IsIdle == true))
        {
            Release(speaker);
        }
    }

    /// <summary>Takes the speakers that match out of the table.</summary>
    private RemoteSpeaker[] TakeSpeakers(Func<RemoteSpeaker, bool> match)
    {
        lock (_speakersLock)
        {
            RemoteSpeaker[] taken = [.. _speakers.Values.Where(match)];
            foreach (var speaker in taken)
            {
                _speakers.Remove(speaker.Uid);
            }
            return taken;
        }
    }

    private void Release(RemoteSpeaker speaker)
    {
        if (speaker.Playback is { } playback)
        {
            _world.Destroy(playback.Source);
        }
    }

    /// <summary>What the mixer decoded since the last step, measured for the volume report and added to the recording.</summary>
    private void TakeHeard()
    {
        RemoteSpeaker[] speakers;
        lock (_speakersLock)
        {
            speakers = [.. _speakers.Values];
        }
        float gain = PlaybackGain;
        foreach (var speaker in speakers)
        {
            while (speaker.TryTakeHeard(out short[] pcm))
            {
                _meter.Measure(speaker.Uid, pcm);
                _recorder?.Add(pcm, gain);
            }
        }
    }

    private float PlaybackGain => PlaybackSignalVolume / 100f;

    /// <summary>In-ear monitoring: the local voice, as it is sent, to the local output at the monitoring volume.</summary>
    private void Monitor(float[] voice)
    {
        if (!InEarMonitoring || voice.Length == 0)
        {
            if (!InEarMonitoring)
            {
                StopEar();
            }
            return;
        }
        _ear ??= new VoicePlayback(_host.AddComponent<AudioSource>(), LocalUid, VoicePlayback.StepLead);
        var pcm = new short[voice.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = Pcm16.FromFloat(voice[i]);
        }
        _ear.Write(pcm, InEarMonitoringVolume / 100f);
    }

    private void StopEar()
    {
        if (_ear is not null)
        {
            _world.Destroy(_ear.Source);
            _ear = null;
        }
    }

    private void ReportVolumes()
    {
        if (VolumeIndicationInterval <= 0 || !InChannel || Now < _nextVolumeReport)
        {
            return;
        }
        _nextVolumeReport = Math.Max(_nextVolumeReport + VolumeIndicationInterval, Now);
        var speakers = _meter.Report(VolumeIndicationSmooth);
        if (!ReportVad)
        {
            speakers = [.. speakers.Select(s => s with { Vad = false })];
        }
        OnVolumeIndication?.Invoke(speakers, speakers.Length == 0 ? 0 : speakers.Max(s => s.Volume));
    }

    /// <summary>The run's real clock in ms (a test's manual clock in tests).</summary>
    private double Now => _world.Clock.RealTimeSinceStartup * 1000;

    private void Send(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = Pcm16.FromFloat(samples[i]);
        }
        _meter.Measure(LocalUid, pcm);
        _encoder.Music = _song.IsActive;
        _encoder.Add(pcm, _room.SendAudio);
    }

    private void Joined(uint uid)
    {
        // A report that comes after LeaveChannel finds _joining cleared and is dropped, so it
        // cannot bring the user back into a channel.
        if (_destroyed || !_joining)
        {
            return;
        }
        _joining = false;
        LocalUid = uid;
        _log.Write(VoiceLog.Info, $"joined channel '{_channel}' as {uid}");
    }

    private void JoinFailed(int code)
    {
        if (_destroyed || !_joining)
        {
            return;
        }
        EngineLog.Warning($"Voice: joining channel '{_channel}' failed ({code}).");
        _log.Write(VoiceLog.Error, $"joining channel '{_channel}' failed ({code})");
        // Returns to the outside state, so JoinChannel can be called again at once. No event is
        // raised; callers see Channel become null.
        _channel = null;
        _joining = false;
    }

    private void Received(uint uid, int streamId, byte[] data)
    {
        if (!_destroyed && InChannel)
        {
            OnStreamMessage?.Invoke(uid, streamId, data, data.Length);
        }
    }

    /// <summary>On the room's thread: the packet goes straight into its speaker's jitter buffer, timed as it arrives.</summary>
    private void Heard(uint uid, VoicePacket packet)
    {
        lock (_speakersLock)
        {
            if (_destroyed || !InChannel || !AudioEnabled || Paused || AllRemoteAudioMuted || _mutedRemotes.Contains(uid))
            {
                return;
            }
            if (!_speakers.TryGetValue(uid, out var speaker))
            {
                _speakers[uid] = speaker = new RemoteSpeaker(uid, _world.Clock, () => PlaybackGain);
            }
            speaker.Arrive(packet);
        }
    }

    private void MemberCame(uint uid)
    {
        if (!_destroyed && InChannel && _members.Add(uid))
        {
            OnMemberJoined?.Invoke(uid);
        }
    }

    private void MemberWent(uint uid)
    {
        if (!_destroyed && InChannel && _members.Remove(uid))
        {
            _meter.Forget(uid);
            OnMemberLeft?.Invoke(uid);
        }
    }

    private void LevelTold(uint uid, int level)
    {
        if (!_destroyed && InChannel)
        {
            _meter.Tell(uid, level);
        }
    }

    private void Post(Action action) => _world.MainThread.Post(action);

    private static int SetVolume(int volume, int max, Action<int> set)
    {
        // Both ends are allowed, and a value outside them leaves the old volume in place because
        // the setter is not run.
        if (volume < 0 || volume > max)
        {
            return VoiceError.InvalidArgument;
        }
        set(volume);
        return VoiceError.Ok;
    }

    /// <summary>The run's one engine.</summary>
    private sealed class Slot
    {
        public VoiceEngine? Engine { get; set; }

        public bool WarnedOfNoAppId { get; set; }
    }
}
