namespace Velmora.Sdk.Voice;

/// <summary>The role of a user in a live-broadcasting channel.</summary>
public enum ClientRole
{
    CLIENT_ROLE_BROADCASTER = 1,
    CLIENT_ROLE_AUDIENCE = 2,
}

/// <summary>How much delay an audience member accepts: 1 low latency, 2 ultra-low latency.</summary>
public enum AudienceLatencyLevel
{
    LowLatency = 1,
    UltraLowLatency = 2,
}

/// <summary>Options sent with a role change.</summary>
public sealed class ClientRoleOptions
{
    public AudienceLatencyLevel AudienceLatencyLevel { get; set; } = AudienceLatencyLevel.LowLatency;
}

/// <summary>How a data stream is carried: in step with the audio, and in order.</summary>
public sealed class DataStreamConfig
{
    public bool SyncWithAudio { get; set; }

    public bool Ordered { get; set; }
}

/// <summary>The states song mixing reports.</summary>
public enum AudioMixingState
{
    Playing = 1,
    Paused = 2,
    Stopped = 3,
    Failed = 4,
}

/// <summary>Why song mixing changed state.</summary>
public enum AudioMixingReason
{
    StartedByUser = 0,
    CanNotOpen = 1,
    OneLoopCompleted = 2,
    AllLoopsCompleted = 3,
    PausedByUser = 4,
    StoppedByUser = 5,
    ResumedByUser = 6,
}

/// <summary>Which channels of a two-channel song are heard.</summary>
public enum AudioMixingDualMonoMode
{
    Auto = 0,
    LeftOnly = 1,
    RightOnly = 2,
    Mix = 3,
}

/// <summary>The settings of the local voice reverb.</summary>
public enum AudioReverbType
{
    DryLevel = 0,
    WetLevel = 1,
    RoomSize = 2,
    WetDelay = 3,
    Strength = 4,
}

/// <summary>The results the engine hands back: 0 is success, every failure is negative.</summary>
public static class VoiceError
{
    public const int Ok = 0;
    public const int Failed = -1;
    public const int InvalidArgument = -2;
    public const int NotReady = -3;
    public const int Refused = -5;
    public const int NotInitialized = -7;
    public const int NotInChannel = -8;
    public const int TimedOut = -10;
    public const int InvalidChannelKey = -17;
    public const int UidInUse = -18;
    public const int TooManyStreams = -19;

    /// <summary>The channel has as many members as its room admits.</summary>
    public const int ChannelFull = -20;
}

/// <summary>A message received on a data stream: sender, stream id, the bytes and their count.</summary>
public delegate void StreamMessageHandler(uint uid, int streamId, byte[] data, int length);

/// <summary>Song mixing changed state.</summary>
public delegate void AudioMixingStateChangedHandler(AudioMixingState state, AudioMixingReason reason);

/// <summary>The local user's role changed.</summary>
public delegate void ClientRoleChangedHandler(ClientRole oldRole, ClientRole newRole);

/// <summary>One speaker in a volume report: its uid (the local user's own), volume 0 to 255, and whether it is speaking.</summary>
public sealed record SpeakerVolume(uint Uid, int Volume, bool Vad);

/// <summary>The speakers' volumes, every interval set by the volume indication; the total is the loudest of them.</summary>
public delegate void VolumeIndicationHandler(SpeakerVolume[] speakers, int totalVolume);

/// <summary>A member came into the channel or left it.</summary>
public delegate void MemberHandler(uint uid);
