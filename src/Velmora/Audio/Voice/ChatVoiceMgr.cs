using System.Text;
using Velmora.Engine;
using Velmora.Sdk.Voice;

namespace Velmora;

/// <summary>
/// The scripts' voice room: sets up the voice engine with the app's fixed audio configuration, joins
/// and leaves channels, switches between broadcaster and audience, mixes the singer's song into the
/// voice and sends the song position to the room as 8-byte lyric-sync messages (cmd, time; both
/// 32-bit little-endian), which arrive at <see cref="syncLrcCallback"/>. The scripts make it with
/// New and keep it; a member that needs the engine before one exists does nothing and returns
/// <see cref="VoiceError.NotInitialized"/>. Main thread only.
/// </summary>
public sealed partial class ChatVoiceMgr
{
    public const int SyncMessageLength = 8;
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";
    public const int SingingBeautifier = 16908544;

    private static readonly string[] _songExtensions = [".mp3", ".aac", ".m4a", ".3gp", ".wav"];

    /// <summary>The engine this facade drives; null until <see cref="Init"/>.</summary>
    internal VoiceEngine? mRtcEngine;

    /// <summary>Nothing in the app obtains one; when a script's engine hands one here it is let go before leaving.</summary>
    internal AudioRawDataManager? ardManager;

    public OnRoleVoiceStateChange? onRoleVoiceState;

    public Action<string>? onMusicPlay;

    public ClientRoleOptions clientRoleOptions = new();

    public Action<int, int, int, int>? syncLrcCallback;

    public Action<int, int>? audioMixingStateChangedCallback;

    public byte[] cmdBuff = new byte[SyncMessageLength];

    public byte[]? bytTemp;

    public bool isEditor => false;

    public VoiceEngine? agent => mRtcEngine;

    public AudioRawDataManager? dataMgr => ardManager;

    /// <summary>Gets the engine and applies the fixed configuration; a second run on the same engine attaches the handlers again.</summary>
    public void Init()
    {
        EngineLog.Info("init RtcEngine");
        mRtcEngine = VoiceEngine.GetEngine(_world, VoiceKeys.Of(_world).AppId);
        mRtcEngine.OnStreamMessage += OnStreamMessage;
        mRtcEngine.OnAudioMixingStateChanged += OnAudioMixingStateChanged;
        mRtcEngine.OnClientRoleChanged += OnClientRoleChanged;
        mRtcEngine.SetLogFile(_world.PersistentData + "/voiceLog.txt");
        mRtcEngine.SetLogFilter(0x80F);
        mRtcEngine.SetLogFileSize(1024);
        mRtcEngine.SetParameters("{\"che.audio.start_debug_recording\":\"all\"}");
        mRtcEngine.SetChannelProfile(1);
        mRtcEngine.SetAudioProfile(4, 5);
        mRtcEngine.SetEnableSpeakerphone(true);
        mRtcEngine.EnableAudioVolumeIndication(500, 3, true);
        mRtcEngine.AdjustPlaybackSignalVolume(150);
        mRtcEngine.SetInEarMonitoringVolume(100);
    }

    // Joining, leaving and roles.

    /// <summary>
    /// Joins channelID with user id 0, so the room gives the id. The key is <see cref="voiceToken"/>
    /// when it is set, else none (rooms without a key).
    /// </summary>
    public void JoinChannel(string channelID, bool isPlay)
    {
        if (mRtcEngine is null)
        {
            Init();
        }
        AskForMicrophone();
        mRtcEngine!.JoinChannel(VoiceKeys.Of(_world).VoiceToken, channelID, "", 0);
    }

    public int JoinChannelByKey(string channelKey, string channelName, string info, uint uid)
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        AskForMicrophone();
        return mRtcEngine.JoinChannel(channelKey, channelName, info, uid);
    }

    public int LeaveChannel()
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        ardManager?.UnRegisterAudioRawDataObserver();
        return mRtcEngine.LeaveChannel();
    }

    public void OnMicro()
    {
        if (mRtcEngine is null)
        {
            Init();
        }
        clientRoleOptions = new ClientRoleOptions { AudienceLatencyLevel = AudienceLatencyLevel.UltraLowLatency };
        mRtcEngine!.SetClientRole(ClientRole.CLIENT_ROLE_BROADCASTER, clientRoleOptions);
    }

    public void OutMicro()
    {
        clientRoleOptions = new ClientRoleOptions { AudienceLatencyLevel = AudienceLatencyLevel.LowLatency };
        mRtcEngine?.SetClientRole(ClientRole.CLIENT_ROLE_AUDIENCE, clientRoleOptions);
    }

    public int SetClientRole(int role)
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        clientRoleOptions = new ClientRoleOptions
        {
            AudienceLatencyLevel = role == 1 ? AudienceLatencyLevel.UltraLowLatency : AudienceLatencyLevel.LowLatency,
        };
        return mRtcEngine.SetClientRole((ClientRole)role, clientRoleOptions);
    }

    // Song mixing and the lyric-sync stream.

    public int StartAudioMixing(string filePath, bool loopback, bool replace, int cycle, int playTime)
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        onMusicPlay?.Invoke(SongName(filePath));
        return mRtcEngine.StartAudioMixing(filePath, loopback, replace, cycle);
    }

    public int StopAudioMixing() => mRtcEngine?.StopAudioMixing() ?? VoiceError.NotInitialized;

    public int PauseAudioMixing() => mRtcEngine?.PauseAudioMixing() ?? VoiceError.NotInitialized;

    public int ResumeAudioMixing() => mRtcEngine?.ResumeAudioMixing() ?? VoiceError.NotInitialized;

    public void AdjustAudioMixingVolume(int volume) => mRtcEngine?.AdjustAudioMixingVolume(volume);

    public int GetAudioMixingCurrentPosition() => mRtcEngine?.GetAudioMixingCurrentPosition() ?? VoiceError.NotInitialized;

    public int SwitchAudioTrack(bool isMono) => mRtcEngine?.SelectAudioTrack(isMono ? 1 : 0) ?? VoiceError.NotInitialized;

    public int GetTrackCount() => mRtcEngine?.GetAudioTrackCount() ?? VoiceError.NotInitialized;

    public int SetDualMonoMode(bool ismono) =>
        mRtcEngine?.SetAudioMixingDualMonoMode(ismono ? AudioMixingDualMonoMode.LeftOnly : AudioMixingDualMonoMode.Mix)
        ?? VoiceError.NotInitialized;

    public int CreateDataStream(bool syncWithAudio, bool ordered) =>
        mRtcEngine?.CreateDataStream(new DataStreamConfig { SyncWithAudio = syncWithAudio, Ordered = ordered })
        ?? VoiceError.NotInitialized;

    /// <summary>Sends cmd and time as one lyric-sync message on the stream.</summary>
    public int SyncLrc(int streamID, int cmd, int time)
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        ByteUtil.intToBytes(ref cmdBuff, 0, cmd);
        ByteUtil.intToBytes(ref cmdBuff, 4, time);
        return mRtcEngine.SendStreamMessage(streamID, cmdBuff);
    }

    public int SendStreamMessage(int streamID, string jsondata)
    {
        if (mRtcEngine is null)
        {
            return VoiceError.NotInitialized;
        }
        bytTemp = Encoding.UTF8.GetBytes(jsondata ?? "");
        return mRtcEngine.SendStreamMessage(streamID, bytTemp);
    }

    // Voice and device settings.

    public int SetKTVProfile() => mRtcEngine?.SetAudioProfile(4, 3) ?? VoiceError.NotInitialized;

    internal int SetChannelProfile(int profile) => mRtcEngine?.SetChannelProfile(profile) ?? VoiceError.NotInitialized;

    public void SetAudioSession() => mRtcEngine?.SetParameters("{\"che.audio.keep.audiosession\":true}");

    public int SetEnableSpeakerphone(bool enabled) => mRtcEngine?.SetEnableSpeakerphone(enabled) ?? VoiceError.NotInitialized;

    public bool IsSpeakerphoneEnabled() => mRtcEngine?.IsSpeakerphoneEnabled() ?? false;

    public int EnableAudioVolumeIndication(int interval, int smooth, bool report_vad) =>
        mRtcEngine?.EnableAudioVolumeIndication(interval, smooth, report_vad) ?? VoiceError.NotInitialized;

    public int EnableLocalAudio(bool enabled) => mRtcEngine?.EnableLocalAudio(enabled) ?? VoiceError.NotInitialized;

    public int MuteLocalAudioStream(bool mute) => mRtcEngine?.MuteLocalAudioStream(mute) ?? VoiceError.NotInitialized;

    public int MuteAllRemoteAudioStreams(bool mute) => mRtcEngine?.MuteAllRemoteAudioStreams(mute) ?? VoiceError.NotInitialized;

    public int MuteRemoteAudioStream(uint uid, bool mute) => mRtcEngine?.MuteRemoteAudioStream(uid, mute) ?? VoiceError.NotInitialized;

    public int AdjustRecordingSignalVolume(int volume) => mRtcEngine?.AdjustRecordingSignalVolume(volume) ?? VoiceError.NotInitialized;

    public int AdjustPlaybackSignalVolume(int volume) => mRtcEngine?.AdjustPlaybackSignalVolume(volume) ?? VoiceError.NotInitialized;

    public int EnableInEarMonitoring(bool isOpen) => mRtcEngine?.EnableInEarMonitoring(isOpen) ?? VoiceError.NotInitialized;

    public int SetLocalVoiceReverb(AudioReverbType reverbType, int value) =>
        mRtcEngine?.SetLocalVoiceReverb(reverbType, value) ?? VoiceError.NotInitialized;

    public int SetBeautyVoice(bool isSelfSinging) =>
        mRtcEngine?.SetVoiceBeautifierParameters(isSelfSinging ? SingingBeautifier : 0, 2, 1) ?? VoiceError.NotInitialized;

    public int StartAudioRecording(string filePath) => mRtcEngine?.StartAudioRecording(filePath, 1) ?? VoiceError.NotInitialized;

    public int StopAudioRecording() => mRtcEngine?.StopAudioRecording() ?? VoiceError.NotInitialized;

    public void EnableAudio() => mRtcEngine?.EnableAudio();

    public void DisableAudio() => mRtcEngine?.DisableAudio();

    public void Pause() => mRtcEngine?.Pause();

    public void Resume() => mRtcEngine?.Resume();

    // Teardown.

    public void DestroyRtc()
    {
        mRtcEngine?.Destroy();
        mRtcEngine = null;
    }

    /// <summary>Forgets the role and song callbacks and destroys the engine; the lyric and mixing callbacks stay.</summary>
    public void Reset()
    {
        onRoleVoiceState = null;
        onMusicPlay = null;
        DestroyRtc();
    }

    /// <summary>The file name without its folder and, for the song formats, without its extension (case-sensitive).</summary>
    internal static string SongName(string filePath)
    {
        string name = filePath[(filePath.LastIndexOf('/') + 1)..];
        return _songExtensions.Any(e => name.EndsWith(e, StringComparison.Ordinal)) ? name[..^4] : name;
    }

    // The host's own permission flow; the join does not wait for the answer, and nobody hears it.
    private void AskForMicrophone()
    {
        if (!_world.Platform.HasPermission(MicrophonePermission))
        {
            _world.Platform.RequestPermission(MicrophonePermission, null);
        }
    }

    private void OnClientRoleChanged(ClientRole oldRole, ClientRole newRole)
    {
        EngineLog.Info("OnClientRoleChanged----------------------" + newRole);
        onRoleVoiceState?.Invoke(newRole == ClientRole.CLIENT_ROLE_BROADCASTER);
    }

    private void OnStreamMessage(uint uid, int streamId, byte[] data, int length)
    {
        if (length != SyncMessageLength || syncLrcCallback is null)
        {
            return;
        }
        syncLrcCallback(unchecked((int)uid), streamId, ByteUtil.bytesToInt(data, 0), ByteUtil.bytesToInt(data, 4));
    }

    private void OnAudioMixingStateChanged(AudioMixingState state, AudioMixingReason reason) =>
        audioMixingStateChangedCallback?.Invoke((int)state, (int)reason);
}
