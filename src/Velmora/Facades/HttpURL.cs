namespace Velmora;

/// <summary>
/// The running world's API roots and the start-up step that fills the public headers. The roots are
/// the run's settings (<see cref="Velmora.Engine.RunSettings.ApiRoot"/> for release, then test and
/// pre-release), each a scheme and host with no trailing "/"; an unset root is empty, and a request
/// to it fails through its error callback.
/// </summary>
public class HttpURL
{
    public const string GETUNIONLOGIN = "/login/unionLogin";
    public const string GETEDIT = "/notice/list";

    public static string RELEASE_DOMAIN => Velmora.Engine.World.Running.Settings.ApiRoot;

    public static string DEBUG_DOMAIN => Velmora.Engine.World.Running.Settings.ApiRootDebug;

    public static string PRE_RELEASE_DOMAIN => Velmora.Engine.World.Running.Settings.ApiRootPreRelease;

    private static Selection Selected => Velmora.Engine.World.Running.RunState.Get<Selection>();

    /// <summary>The current API root; the test root until <see cref="InitHttpDomain"/>.</summary>
    public static string HTTPROOT
    {
        get => Selected.Root ?? DEBUG_DOMAIN;
        set => Selected.Root = value;
    }

    public static ProductFlavorType PRODUCTFLAVORTYPE
    {
        get => Selected.Flavor;
        set => Selected.Flavor = value;
    }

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

    /// <summary>The root and flavour one run selected.</summary>
    private sealed class Selection
    {
        public string? Root;
        public ProductFlavorType Flavor = ProductFlavorType.DEBUG;
    }
}
