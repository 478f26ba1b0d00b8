using System.Collections;
using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Every setting of one run, read once: from the command line and one read of the environment
/// (<see cref="FromEnvironment"/>), then handed to the <see cref="World"/>. No other type reads the
/// environment. A test makes its own with an initializer. Several values are secrets (keys, tokens,
/// addresses with access tokens): nothing logs them, and <see cref="ToString"/> shows none.
/// </summary>
public sealed record RunSettings
{
    public const string GpuNameVariable = "VELMORA_GPU_NAME";
    public const string ShowFpsVariable = "VELMORA_SHOW_FPS";
    public const string ScriptPublisherKeyVariable = "VELMORA_SCRIPT_PUBLISHER_KEY";
    public const string SaveKeyVariable = "VELMORA_SAVE_KEY";
    public const string SaveIVVariable = "VELMORA_SAVE_IV";
    public const string ReceiveQueueMessagesVariable = "VELMORA_NET_RECEIVE_QUEUE_MESSAGES";
    public const string ReceiveQueueBytesVariable = "VELMORA_NET_RECEIVE_QUEUE_BYTES";
    public const string ReceiveBudgetVariable = "VELMORA_NET_RECEIVE_BUDGET_MS";
    public const string WebSocketAddressVariable = "VELMORA_WEBSOCKET_ADDRESS";
    public const string StoreEndPointVariable = "VELMORA_STORE_ENDPOINT";
    public const string StoreBucketVariable = "VELMORA_STORE_BUCKET";
    public const string StoreFileSerVariable = "VELMORA_STORE_FILE_SER";
    public const string StoreAccessKeyIdVariable = "VELMORA_STORE_ACCESS_KEY_ID";
    public const string StoreAccessKeySecretVariable = "VELMORA_STORE_ACCESS_KEY_SECRET";
    public const string ApiRootVariable = "VELMORA_API_ROOT";
    public const string ApiRootDebugVariable = "VELMORA_API_ROOT_DEBUG";
    public const string ApiRootPreReleaseVariable = "VELMORA_API_ROOT_PRE_RELEASE";
    public const string BucketHostVariable = "VELMORA_BUCKET_HOST";
    public const string KeyboardHeightVariable = "VELMORA_KEYBOARD_HEIGHT";
    public const string PingHostsVariable = "VELMORA_PING_HOSTS";
    public const string VoiceRelayVariable = "VELMORA_VOICE_RELAY";
    public const string VoiceServerVariable = "VELMORA_VOICE_SERVER";
    public const string VoiceAppIdVariable = "VELMORA_VOICE_APP_ID";
    public const string VoiceTokenVariable = "VELMORA_VOICE_TOKEN";
    public const string ImTokenVariable = "VELMORA_IM_TOKEN";
    public const string HeadlessMicWavVariable = "VELMORA_HEADLESS_MIC_WAV";
    public const string ChannelNameVariable = "VELMORA_CHANNEL_NAME";
    public const string DeniedPermissionsVariable = "VELMORA_DENIED_PERMISSIONS";
    public const string NeverAskPermissionsVariable = "VELMORA_NEVER_ASK_PERMISSIONS";
    public const string CrashReportAppIdVariable = "VELMORA_CRASH_REPORT_APP_ID";
    public const string AdActionSetIdVariable = "VELMORA_AD_ACTION_SET_ID";
    public const string AdSecretKeyVariable = "VELMORA_AD_SECRET_KEY";
    public const string ShareImageVariable = "VELMORA_SHARE_IMAGE";
    public const string ShareTemplateVariable = "VELMORA_SHARE_TEMPLATE";
    public const string ShareObjectNameVariable = "VELMORA_SHARE_OBJECT_NAME";
    public const string AnalyticsTemplateVariable = "VELMORA_ANALYTICS_TEMPLATE";
    public const string GroupKeyVariable = "VELMORA_GROUP_KEY";
    public const string WebConnectTimeoutVariable = "VELMORA_WEB_CONNECT_TIMEOUT_SECONDS";
    public const string WebFirstByteTimeoutVariable = "VELMORA_WEB_FIRST_BYTE_TIMEOUT_SECONDS";
    public const string WebStallTimeoutVariable = "VELMORA_WEB_STALL_TIMEOUT_SECONDS";
    public const string WebBodyLimitVariable = "VELMORA_WEB_BODY_LIMIT_BYTES";
    public const string ArchiveEntriesVariable = "VELMORA_ARCHIVE_ENTRY_LIMIT";
    public const string ArchiveBytesVariable = "VELMORA_ARCHIVE_BYTE_LIMIT";
    public const string WebSocketMessageLimitVariable = "VELMORA_WEBSOCKET_MESSAGE_LIMIT_BYTES";
    public const string WebSocketConnectTimeoutVariable = "VELMORA_WEBSOCKET_CONNECT_TIMEOUT_SECONDS";

    /// <summary>About 40 s of messages at 4 per frame and 60 frames per second.</summary>
    public const int DefaultReceiveQueueMessages = 10_000;

    public const long DefaultReceiveQueueBytes = 64L * 1024 * 1024;

    /// <summary>A quarter of a frame at 60 frames per second.</summary>
    public static readonly TimeSpan DefaultReceiveBudget = TimeSpan.FromMilliseconds(4);

    public const int DefaultArchiveEntries = 10_000;

    public const long DefaultArchiveBytes = 512L * 1024 * 1024;

    public const int DefaultWebSocketMessageLimit = 4 * 1024 * 1024;

    public static readonly TimeSpan DefaultWebSocketConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The packaged data folder copied beside the executable.</summary>
    public static string PackagedDataFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The packaged data folder of this run.</summary>
    public string DataFolder { get; init; } = PackagedDataFolder;

    /// <summary>
    /// Folders laid over <see cref="DataFolder"/>, searched first and in this order by the packaged
    /// asset store (templates, text assets, textures).
    /// </summary>
    public IReadOnlyList<string> DataOverlays { get; init; } = [];

    /// <summary>
    /// Where the run keeps its files between runs (a full path), or null when this run has none: the
    /// launcher's folder, else "velmora" under $XDG_DATA_HOME (or ~/.local/share).
    /// </summary>
    public string? PersistentData { get; init; }

    /// <summary>A script folder used in place of the packaged one, or null.</summary>
    public string? ScriptsFolder { get; init; }

    /// <summary>Keeps the engine log on whatever start-up says; a developer option of the app.</summary>
    public bool KeepLogOn { get; init; }

    /// <summary>Opens the screen landscape: the design ratio turned, wider than tall.</summary>
    public bool Landscape { get; init; }

    /// <summary>Replaces the reported GPU name (to try the quality tiers of other devices).</summary>
    public string? GpuName { get; init; }

    /// <summary>Draws the desktop's developer frame-rate overlay ("1" in the environment).</summary>
    public bool ShowFps { get; init; }

    /// <summary>
    /// The public key downloaded scripts must be signed with (ECDSA P-256 as PEM text or Base64 of
    /// its SubjectPublicKeyInfo); without one downloaded scripts are never used.
    /// </summary>
    public string? ScriptPublisherKey { get; init; }

    /// <summary>Key (four characters) and initialisation vector (four digits) of saved strings and JSON.</summary>
    public string? SaveKey { get; init; }

    public string? SaveIV { get; init; }

    /// <summary>Limits of one connection's queue of received messages not yet handed on.</summary>
    public int ReceiveQueueMessages { get; init; } = DefaultReceiveQueueMessages;

    public long ReceiveQueueBytes { get; init; } = DefaultReceiveQueueBytes;

    /// <summary>Time per frame a connection with a backlog may spend handing on messages past the usual 4.</summary>
    public TimeSpan ReceiveBudget { get; init; } = DefaultReceiveBudget;

    /// <summary>The default WebSocket address, access token included; empty when unset.</summary>
    public string WebSocketAddress { get; init; } = "";

    /// <summary>The longest WebSocket message taken; a longer one closes the connection with 1009.</summary>
    public int WebSocketMessageLimit { get; init; } = DefaultWebSocketMessageLimit;

    /// <summary>Time a WebSocket connect may take before it fails.</summary>
    public TimeSpan WebSocketConnectTimeout { get; init; } = DefaultWebSocketConnectTimeout;

    /// <summary>Limits of one downloaded archive: entries, and bytes once unpacked.</summary>
    public int ArchiveEntries { get; init; } = DefaultArchiveEntries;

    public long ArchiveBytes { get; init; } = DefaultArchiveBytes;

    /// <summary>Object storage: endpoint, bucket, public media root and the access key pair.</summary>
    public string StoreEndPoint { get; init; } = "";

    public string StoreBucket { get; init; } = "";

    public string StoreFileSer { get; init; } = "";

    public string StoreAccessKeyId { get; init; } = "";

    public string StoreAccessKeySecret { get; init; } = "";

    /// <summary>The API roots (release, test, pre-release), each a scheme and host with no trailing "/".</summary>
    public string ApiRoot { get; init; } = "";

    public string ApiRootDebug { get; init; } = "";

    public string ApiRootPreRelease { get; init; } = "";

    /// <summary>The host of the asset bucket, with no scheme; empty turns the bucket off.</summary>
    public string BucketHost { get; init; } = "";

    /// <summary>The desktop's stand-in for the screen keyboard's height, in canvas units.</summary>
    public float KeyboardHeight { get; init; } = DefaultKeyboardHeight;

    private const float DefaultKeyboardHeight = 300;

    /// <summary>Hosts the ping panel pings besides the loopback address.</summary>
    public IReadOnlyList<string> PingHosts { get; init; } = [];

    /// <summary>The voice relay ("host:port"); without it voice engines meet in the process.</summary>
    public string? VoiceRelay { get; init; }

    /// <summary>
    /// The Janus media server's HTTP API ("http://host:port/janus"); when set, voice rooms are its
    /// AudioBridge rooms, ahead of any relay.
    /// </summary>
    public string? VoiceServer { get; init; }

    public string VoiceAppId { get; init; } = "";

    /// <summary>The user's voice token, also the relay's channel key.</summary>
    public string VoiceToken { get; init; } = "";

    public string ImToken { get; init; } = "";

    /// <summary>A WAV file the headless run's microphone plays to every recording in place of its tone, or null.</summary>
    public string? HeadlessMicWav { get; init; }

    /// <summary>The distribution channel the desktop host reports, or null.</summary>
    public string? ChannelName { get; init; }

    /// <summary>Permissions the desktop host denies (comma separated); the others are granted.</summary>
    public IReadOnlyList<string> DeniedPermissions { get; init; } = [];

    /// <summary>Permissions the desktop host denies with "never ask again".</summary>
    public IReadOnlyList<string> NeverAskPermissions { get; init; } = [];

    /// <summary>The crash-report application id; empty leaves the crash-report start off.</summary>
    public string CrashReportAppId { get; init; } = "";

    /// <summary>The ad-attribution action-set id and its secret key.</summary>
    public string AdActionSetId { get; init; } = "";

    public string AdSecretKey { get; init; } = "";

    /// <summary>The address of the picture shared when a share names none.</summary>
    public string ShareImage { get; init; } = "";

    /// <summary>The packaged template of the share object, made after the privacy prompt, and the name its instance gets.</summary>
    public string ShareTemplate { get; init; } = DefaultShareTemplate;

    public string ShareObjectName { get; init; } = DefaultShareObjectName;

    /// <summary>The packaged template of the analytics object (its instance is named "api").</summary>
    public string AnalyticsTemplate { get; init; } = DefaultAnalyticsTemplate;

    private const string DefaultShareTemplate = "Platform/ShareSdk";
    private const string DefaultShareObjectName = "ShareSdk";
    private const string DefaultAnalyticsTemplate = "Platform/Analytics";

    /// <summary>The key of the chat group the join button joins.</summary>
    public string GroupKey { get; init; } = "";
    /// <summary>Time-outs of every web request and the limit of bodies kept in memory.</summary>
    public WebLimits Web { get; init; } = WebLimits.Default;

    /// <summary>The settings from one read of the process's environment, with no command line applied.</summary>
    public static RunSettings FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariables());

    /// <summary>The settings from these environment variables, with no command line applied.</summary>
    public static RunSettings FromEnvironment(IDictionary environment)
    {
        string? Read(string name) => environment[name] as string is { Length: > 0 } value ? value : null;
        return new RunSettings
        {
            PersistentData = DefaultPersistentData(Read("XDG_DATA_HOME")),
            GpuName = Read(GpuNameVariable),
            ShowFps = Read(ShowFpsVariable) == "1",
            ScriptPublisherKey = Read(ScriptPublisherKeyVariable),
            SaveKey = Read(SaveKeyVariable),
            SaveIV = Read(SaveIVVariable),
            ReceiveQueueMessages = (int)Limit(Read(ReceiveQueueMessagesVariable), DefaultReceiveQueueMessages),
            ReceiveQueueBytes = Limit(Read(ReceiveQueueBytesVariable), DefaultReceiveQueueBytes),
            ReceiveBudget = Milliseconds(Read(ReceiveBudgetVariable), DefaultReceiveBudget),
            WebSocketAddress = Read(WebSocketAddressVariable) ?? "",
            ArchiveEntries = (int)Limit(Read(ArchiveEntriesVariable), DefaultArchiveEntries),
            ArchiveBytes = Limit(Read(ArchiveBytesVariable), DefaultArchiveBytes),
            WebSocketMessageLimit = (int)Limit(Read(WebSocketMessageLimitVariable), DefaultWebSocketMessageLimit),
            WebSocketConnectTimeout = Seconds(Read(WebSocketConnectTimeoutVariable), DefaultWebSocketConnectTimeout),
            StoreEndPoint = Read(StoreEndPointVariable) ?? "",
            StoreBucket = Read(StoreBucketVariable) ?? "",
            StoreFileSer = Read(StoreFileSerVariable) ?? "",
            StoreAccessKeyId = Read(StoreAccessKeyIdVariable) ?? "",
            StoreAccessKeySecret = Read(StoreAccessKeySecretVariable) ?? "",
            ApiRoot = Root(Read(ApiRootVariable)),
            ApiRootDebug = Root(Read(ApiRootDebugVariable)),
            ApiRootPreRelease = Root(Read(ApiRootPreReleaseVariable)),
            BucketHost = (Read(BucketHostVariable) ?? "").Trim().Trim('/'),
            KeyboardHeight = float.TryParse(Read(KeyboardHeightVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out float height)
                && float.IsFinite(height) ? height : DefaultKeyboardHeight,
            PingHosts = List(Read(PingHostsVariable)),
            VoiceRelay = Read(VoiceRelayVariable),
            VoiceServer = Read(VoiceServerVariable),
            VoiceAppId = Read(VoiceAppIdVariable) ?? "",
            VoiceToken = Read(VoiceTokenVariable) ?? "",
            ImToken = Read(ImTokenVariable) ?? "",
            HeadlessMicWav = Read(HeadlessMicWavVariable),
            ChannelName = Read(ChannelNameVariable),
            DeniedPermissions = List(Read(DeniedPermissionsVariable)),
            NeverAskPermissions = List(Read(NeverAskPermissionsVariable)),
            CrashReportAppId = Read(CrashReportAppIdVariable) ?? "",
            AdActionSetId = Read(AdActionSetIdVariable) ?? "",
            AdSecretKey = Read(AdSecretKeyVariable) ?? "",
            ShareImage = Read(ShareImageVariable) ?? "",
            ShareTemplate = Read(ShareTemplateVariable) ?? DefaultShareTemplate,
            ShareObjectName = Read(ShareObjectNameVariable) ?? DefaultShareObjectName,
            AnalyticsTemplate = Read(AnalyticsTemplateVariable) ?? DefaultAnalyticsTemplate,
            GroupKey = Read(GroupKeyVariable) ?? "",
            Web = new WebLimits
            {
                Connect = Seconds(Read(WebConnectTimeoutVariable), WebLimits.Default.Connect),
                FirstByte = Seconds(Read(WebFirstByteTimeoutVariable), WebLimits.Default.FirstByte),
                Stall = Seconds(Read(WebStallTimeoutVariable), WebLimits.Default.Stall),
                MemoryBody = Limit(Read(WebBodyLimitVariable), WebLimits.Default.MemoryBody),
            },
        };
    }

    /// <summary>"velmora" under the user's data directory: <paramref name="xdgDataHome"/>, or ~/.local/share.</summary>
    public static string DefaultPersistentData(string? xdgDataHome) =>
        Path.Combine(
            string.IsNullOrEmpty(xdgDataHome)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdgDataHome,
            "velmora");

    /// <summary>The names only: the values hold secrets.</summary>
    public override string ToString() => nameof(RunSettings);

    private static string[] List(string? value) => value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];

    private static string Root(string? value) => (value ?? "").Trim().TrimEnd('/');

    private static TimeSpan Milliseconds(string? value, TimeSpan fallback) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double millis) && millis > 0 && millis < TimeSpan.MaxValue.TotalMilliseconds
            ? TimeSpan.FromMilliseconds(millis)
            : fallback;

    private static TimeSpan Seconds(string? value, TimeSpan fallback) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && seconds < TimeSpan.MaxValue.TotalSeconds
            ? TimeSpan.FromSeconds(seconds)
            : fallback;

    private static long Limit(string? value, long fallback) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) && parsed > 0
            ? Math.Min(parsed, int.MaxValue)
            : fallback;
}
