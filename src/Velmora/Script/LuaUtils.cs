using Velmora.Engine;

/// <summary>The scripts' platform-service facade (the members built so far).</summary>
public static class LuaUtils
{
    /// <summary>Hands an action to the ad-attribution front, which drops it unless its SDK was started.</summary>
    public static void AdLogAction(string type, string? param) => AdAttributionApi.Instance?.LogAction(type, param);

    public static void AdOnRegister(string method, bool isSuccess) => AdAttributionApi.Instance?.OnRegister(method, isSuccess);

    /// <summary>The engine's unique device identifier.</summary>
    public static string EngineGetDeviceToken() => DeviceInfo.UniqueIdentifier;

    /// <summary>The lower-case MD5 text of the IMEI, or the device identifier unchanged when there is no IMEI.</summary>
    public static string EngineGetIMEIToken()
    {
        string imei = GetIEMI();
        return string.IsNullOrEmpty(imei) ? EngineGetDeviceToken() : TextUtil.GetStrMD5(imei, false);
    }

    /// <summary>The distribution channel name from the host; null without one.</summary>
    public static string? GetChannelName() => AndroidActivityMgr.Instance?.GetChannelName();

    public static bool IsOpenUserPermission(string pmName) => AndroidActivityMgr.Instance?.IsOpenUserPermission(pmName) ?? false;

    /// <summary>Asks the user for the permission; the answer comes as <c>RequestUserPermissionFinished</c>.</summary>
    public static void RequestUserPermission(string pmName) => AndroidActivityMgr.Instance?.RequestUserPermission(pmName);

    /// <summary>Opens the album picker; the picked picture becomes the own icon in the folder that <paramref name="type"/> selects.</summary>
    public static void OpenAlbumAndCrop(int type)
    {
        Velmora.CommonDataMgr.Instance.SaveImageLevel = type;
        AndroidActivityMgr.Instance?.OpenAlbum();
    }

    /// <summary>Uploads the user's own saved icon; its name, or empty text when none is waiting. The result comes as <c>StoreUploadFileSuc</c>.</summary>
    public static string UploadMyselfHeadIcon() => IconDataMgr.Instance?.UploadLocalIcon() ?? "";

    /// <summary>The name of the user's last saved own icon.</summary>
    public static string GetCurIconFileName() => IconDataMgr.Instance?.GetCurIconFileName() ?? "";

    /// <summary>
    /// Starts uploading the picture as "image/" [+ oneLevel + "/"] + user id + time stamp + extension and
    /// returns its public address at once, before the upload ends (a failed upload leaves it pointing at nothing).
    /// </summary>
    public static string UploadImageToStoreReturnUrl(string filePath, string? oneLevel)
    {
        string objectName = string.Format("{0}{1}{2}", Velmora.CommonDataMgr.Instance.UserUID, GetNowTimeStamp(), Path.GetExtension(filePath));
        var store = Velmora.GameMain.Manager<ObjectStoreMgr>()
            ?? throw new InvalidOperationException("There is no root object, so nothing can be uploaded.");
        store.PushFileAsync(ObjectStoreMgr.EFileType.image, oneLevel, objectName, filePath, static (_, _) => { });
        return string.Format("{0}image", ObjectStoreMgr.StoreFileSer)
            + (string.IsNullOrEmpty(oneLevel) ? "/" + objectName : "/" + oneLevel + "/" + objectName);
    }

    /// <summary>Milliseconds from 1970-01-01 08:00:00 to the value, both read as wall-clock values, rounded half to even.</summary>
    public static long GetTimeStamp(DateTime time) =>
        (long)Math.Round((time - new DateTime(1970, 1, 1, 8, 0, 0)).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary><see cref="GetTimeStamp"/> of the local current time.</summary>
    public static long GetNowTimeStamp() => GetTimeStamp(DateTime.Now);

    /// <summary>The object last picked by a tap on the scene; the first call starts the tap picker, so nothing is picked before it.</summary>
    public static SceneObject? GetCurClickObj() => Click3DObjMgr.Instance?.mClickObject;

    /// <summary>Duration of the audio file in whole seconds, from the host; a failing host call is an error.</summary>
    public static int GetAudioFileTime(string filePath) =>
        (AndroidActivityMgr.Instance ?? throw new InvalidOperationException("The host bridge is gone (the application has quit)."))
            .GetAudioTime(filePath);

    // The host answers the IMEI; without a host activity it is the empty text.
    private static string GetIEMI() => AndroidActivityMgr.Instance?.GetIEMI() ?? "";
}
