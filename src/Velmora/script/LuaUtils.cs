using Velmora.Engine;

/// <summary>The scripts' platform-service facade (the members built so far).</summary>
public static class LuaUtils
{
    /// <summary>Hands an action to the ad-attribution front.</summary>
    public static void AdLogAction(string action, string? param)
    {
    }

    /// <summary>The engine's unique device identifier.</summary>
    public static string EngineGetDeviceToken() => DeviceInfo.UniqueIdentifier;

    /// <summary>The lower-case MD5 text of the IMEI, or the device identifier unchanged when there is no IMEI.</summary>
    public static string EngineGetIMEIToken()
    {
        string imei = GetIEMI();
        return string.IsNullOrEmpty(imei) ? EngineGetDeviceToken() : TextUtil.GetStrMD5(imei, false);
    }

    /// <summary>The distribution channel name; null on a desktop, which has no phone host to ask.</summary>
    public static string? GetChannelName() => null;

    /// <summary>Milliseconds from 1970-01-01 08:00:00 to the value, both read as wall-clock values, rounded half to even.</summary>
    public static long GetTimeStamp(DateTime time) =>
        (long)Math.Round((time - new DateTime(1970, 1, 1, 8, 0, 0)).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary><see cref="GetTimeStamp"/> of the local current time.</summary>
    public static long GetNowTimeStamp() => GetTimeStamp(DateTime.Now);

    // The phone host answers the IMEI; without a host activity it is the empty text.
    private static string GetIEMI() => "";
}
