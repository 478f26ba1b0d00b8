using System.Collections;
using System.Text.RegularExpressions;
using Velmora;
using Velmora.Engine;

public static partial class LuaUtils
{
    /// <summary>Calls cb (name) at once when "Lrc/" + name + ".lrc" is there, else downloads it; a name that leads out of the folder fails through err.</summary>
    public static void DownloadLrc(string name, string url, Action<string>? cb, Action<string>? err) =>
        DownloadSong(name, url, cb, err, HttpUtil.GetLrcPath, ".lrc", HttpUtil.DownloadLrc);

    /// <summary>The same with "Mp3/" + name + ".mp3".</summary>
    public static void DownloadMp3(string name, string url, Action<string>? cb, Action<string>? err) =>
        DownloadSong(name, url, cb, err, HttpUtil.GetMp3Path, ".mp3", HttpUtil.DownloadMp3);

    /// <summary>The same with "Mp3/" + name + ".mp4".</summary>
    public static void DownloadMp4(string name, string url, Action<string>? cb, Action<string>? err) =>
        DownloadSong(name, url, cb, err, HttpUtil.GetMp3Path, ".mp4", HttpUtil.DownloadMp4);

    /// <summary>Opens the album picker; the picked picture becomes the own icon in the folder that <paramref name="type"/> selects.</summary>
    public static void OpenAlbumAndCrop(int type)
    {
        Velmora.CommonDataMgr.Instance.SaveImageLevel = type;
        AndroidActivityMgr.Instance?.OpenAlbum();
    }

    /// <summary>Opens the document picker; a picked voice file arrives later.</summary>
    public static void OpenFilePathAndCrop() => AndroidActivityMgr.Instance?.OpenFilePath();

    /// <summary>Uploads the user's own saved icon; its name, or empty text when none is waiting. The result comes as <c>StoreUploadFileSuc</c>.</summary>
    public static string UploadMyselfHeadIcon() => IconDataMgr.Instance?.UploadLocalIcon() ?? "";

    /// <summary>The name of the user's last saved own icon.</summary>
    public static string GetCurIconFileName() => IconDataMgr.Instance?.GetCurIconFileName() ?? "";

    /// <summary>The logged-in user's id, used in the names of uploaded files.</summary>
    public static void SetCurUserUID(string uid) => Velmora.CommonDataMgr.Instance.UserUID = uid ?? "";

    /// <summary>
    /// Starts uploading the picture as "image/" [+ oneLevel + "/"] + user id + time stamp + extension and
    /// returns its public address at once, before the upload ends; the object name in it is
    /// URL-encoded. oneLevel is one folder name of letters, digits, "_" and "-"; any other is refused
    /// with the empty text. A refused upload, an unreadable file and a failed upload are logged and
    /// reported as <c>StoreUploadFileSuc</c> with "False" in a later frame; storage that is off or not
    /// ready yet is an error, as for the other uploads.
    /// </summary>
    public static string UploadImageToStoreReturnUrl(string filePath, string? oneLevel)
    {
        var world = World.Running;
        if (!string.IsNullOrEmpty(oneLevel) && !FolderName().IsMatch(oneLevel))
        {
            EngineLog.Error($"LuaUtils: the upload folder '{oneLevel}' is refused: one name of letters, digits, '_' or '-' is allowed.");
            ReportUploadFailed(world);
            return "";
        }
        string objectName = string.Format("{0}{1}{2}", Velmora.CommonDataMgr.Instance.UserUID, GetNowTimeStamp(), Path.GetExtension(filePath));
        // Storage that is off or not ready yet is the caller's error, as for every upload: try again later.
        var store = Velmora.GameMain.Manager<ObjectStoreMgr>()
            ?? throw new InvalidOperationException("There is no root object, so nothing can be uploaded.");
        try
        {
            store.PushFileAsync(ObjectStoreMgr.EFileType.image, oneLevel, objectName, filePath, (success, _) =>
            {
                if (!success)
                {
                    EngineLog.Error("LuaUtils: the picture upload of " + objectName + " failed.");
                    ReportUploadFailed(world);
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"LuaUtils: the picture {filePath} cannot be read for its upload: {e.Message}");
            ReportUploadFailed(world);
        }
        string key = string.IsNullOrEmpty(oneLevel) ? Uri.EscapeDataString(objectName) : oneLevel + "/" + Uri.EscapeDataString(objectName);
        return string.Format("{0}image", ObjectStoreMgr.StoreFileSer) + "/" + key;
    }

    public static bool FileExists(string filePath) => File.Exists(filePath);

    private static void DownloadSong(string name, string url, Action<string>? cb, Action<string>? err, Func<string> folder, string extension,
        Func<string, string, Action<string>?, Action<string>?, IEnumerator> download)
    {
        HttpUtil.CheckDir();
        if (HttpUtil.TargetIn(folder(), name, extension) is not { } path)
        {
            err?.Invoke($"歌曲名不可用: {name}");
            return;
        }
        if (File.Exists(path))
        {
            cb?.Invoke(name);
            return;
        }
        if (Velmora.GameMain.Instance is not { } root)
        {
            EngineLog.Error("LuaUtils: the root object is gone; " + name + extension + " is not downloaded.");
            err?.Invoke("下载失败: " + name);
            return;
        }
        root.StartRoutine(download(name, url, cb, err));
    }

    // Said on the main thread, as the other uploads say theirs.
    private static void ReportUploadFailed(World world) =>
        world.MainThread.Post(() => EventManager.Of(world).CallLuaFunctions(LuaEventID.StoreUploadFileSuc, "False"));

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex FolderName();
}
