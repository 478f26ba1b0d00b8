using Velmora.Engine;

/// <summary>
/// The scripts' platform-service facade: device ids, permissions, the host's pickers, share and
/// login, the privacy-consent start, ad attribution, downloads and uploads, screenshots, render
/// textures and extra cameras, text, clipboard and time. It keeps no state; most members forward at
/// once to the host bridge or to the service that does the work. Main thread only.
/// </summary>
public static partial class LuaUtils
{
    public static void initPushSdk(string url, string token) => AndroidActivityMgr.Instance?.initAndroidPushSdk(url, token);

    /// <summary>The engine's unique device identifier.</summary>
    public static string EngineGetDeviceToken() => DeviceInfo.UniqueIdentifier;

    /// <summary>The lower-case MD5 text of the IMEI, or the device identifier unchanged when there is no IMEI.</summary>
    public static string EngineGetIMEIToken()
    {
        string imei = GetIEMI();
        return string.IsNullOrEmpty(imei) ? EngineGetDeviceToken() : TextUtil.GetStrMD5(imei, false);
    }

    public static bool IsOpenUserPermission(string pmName) => AndroidActivityMgr.Instance?.IsOpenUserPermission(pmName) ?? false;

    /// <summary>Asks the user for the permission; the answer comes as <c>RequestUserPermissionFinished</c>.</summary>
    public static void RequestUserPermission(string pmName) => AndroidActivityMgr.Instance?.RequestUserPermission(pmName);

    /// <summary>Opens the app's page in the system settings.</summary>
    public static void ToSysSettingView() => AndroidActivityMgr.Instance?.OpenAppSetting();

    public static string GetSystemPlatformName() => "android";

    /// <summary>Opens the chat group; whether it opened is not passed on.</summary>
    public static void JoinQQGroup(string code) => AndroidActivityMgr.Instance?.JoinQQGroup(code);

    /// <summary>Opens the customer service chat; a failing host call reaches the script.</summary>
    public static bool GetQQCustom(string key) => Bridge.GetQQCustomService(key);

    /// <summary>The distribution channel name from the host; null without one.</summary>
    public static string? GetChannelName() => AndroidActivityMgr.Instance?.GetChannelName();

    /// <summary>Duration of the audio file in whole seconds, from the host; a failing host call is an error.</summary>
    public static int GetAudioFileTime(string filePath) => Bridge.GetAudioTime(filePath);

    // Share, login, consent and attribution.

    public static bool IsClientValid(int pType) => Share.IsClientValid(pType);

    /// <summary>Outside-account login; the result comes as <c>AccountLoginSuccess</c>.</summary>
    public static void ShareLogin(int pType) => Share.Authorize(pType);

    public static void ShareContent(int PlatformType, int ShareType, string content, string title, string url, string imageUrl) =>
        Share.ShareContent(PlatformType, ShareType, content, title, url, imageUrl);

    /// <summary>
    /// The user's answer to the privacy prompt: makes the share and analytics objects from their
    /// templates (once each) and passes the answer to the share object, now or once it is made.
    /// </summary>
    public static void SubmitPolicyResult(bool result) => PolicyConsent.Of(World.Running).Submit(World.Running, result);

    /// <summary>Hands an action to the ad-attribution front, which drops it unless its SDK was started.</summary>
    public static void AdLogAction(string type, string? param) => AdAttributionApi.Instance?.LogAction(type, param);

    public static void AdOnRegister(string method, bool isSuccess) => AdAttributionApi.Instance?.OnRegister(method, isSuccess);

    // Flags and housekeeping.

    public static bool IsEditor() => false;

    public static bool IsDebug() => false;

    public static bool IsPreRelease() => false;

    /// <summary>Collects the youngest generation when the runtime finds it worth it.</summary>
    public static void GC() => System.GC.Collect(0, GCCollectionMode.Optimized);

    /// <summary>Script errors are logged where they happen; nothing more is reported.</summary>
    public static void ReportLuaException(string error)
    {
    }

    private static AndroidActivityMgr Bridge =>
        AndroidActivityMgr.Instance ?? throw new InvalidOperationException("The host bridge is gone (the application has quit).");

    private static ShareApi Share =>
        ShareApi.Instance ?? throw new InvalidOperationException("The share front is gone (the application has quit).");

    // The host answers the IMEI; without a host activity it is the empty text.
    private static string GetIEMI() => AndroidActivityMgr.Instance?.GetIEMI() ?? "";
}
