namespace Velmora;

/// <summary>
/// The API roots and the start-up step that fills the public headers. The roots are settings, read
/// when asked: <c>VELMORA_API_ROOT</c> (release), <c>VELMORA_API_ROOT_DEBUG</c> (test) and
/// <c>VELMORA_API_ROOT_PRE_RELEASE</c>, each a scheme and host with no trailing "/"; an unset root
/// is empty, and a request to it fails through its error callback.
/// </summary>
public class HttpURL
{
    public const string GETUNIONLOGIN = "/login/unionLogin";
    public const string GETEDIT = "/notice/list";

    private static string? _httpRoot;

    public static string RELEASE_DOMAIN => Setting("VELMORA_API_ROOT");

    public static string DEBUG_DOMAIN => Setting("VELMORA_API_ROOT_DEBUG");

    public static string PRE_RELEASE_DOMAIN => Setting("VELMORA_API_ROOT_PRE_RELEASE");

    /// <summary>The current API root; the test root until <see cref="InitHttpDomain"/>.</summary>
    public static string HTTPROOT
    {
        get => _httpRoot ?? DEBUG_DOMAIN;
        set => _httpRoot = value;
    }

    public static ProductFlavorType PRODUCTFLAVORTYPE { get; set; } = ProductFlavorType.DEBUG;

    /// <summary>Selects the release root and flavour and hands the root to the client.</summary>
    public static void InitHttpDomain()
    {
        HTTPROOT = RELEASE_DOMAIN;
        PRODUCTFLAVORTYPE = ProductFlavorType.RELEASE;
        if (HTTPROOT.Length == 0)
        {
            Velmora.Engine.EngineLog.Warning("HttpURL: VELMORA_API_ROOT is not set; REST requests are off.");
        }
        HttpClient.SetHttpDomain(HTTPROOT);
    }

    /// <summary>Sets the public headers that describe this device and build; <c>token</c> is left to the scripts.</summary>
    public static void InitPublicParam()
    {
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.osType), "android");
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.ver), "release-" + GameVersion.bundleVersion);
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.vc), GameVersion.bundleVersion);
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.deviceModel), Velmora.Engine.DeviceInfo.Model);
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.StoreChannel), LuaUtils.GetChannelName());
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.deviceId), LuaUtils.EngineGetDeviceToken());
        HttpClient.SetPublicHeader(nameof(HttpPublicParam.imei), LuaUtils.EngineGetIMEIToken());
    }

    private static string Setting(string name) => (Environment.GetEnvironmentVariable(name) ?? "").Trim().TrimEnd('/');
}
