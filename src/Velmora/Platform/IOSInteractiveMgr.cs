using Velmora;

/// <summary>
/// The iPhone host's twin of <see cref="AndroidActivityMgr"/>: its host calls do nothing in this build,
/// while its two host callbacks, the permission answer and the picked file, work as on the phone.
/// </summary>
public sealed class IOSInteractiveMgr : MonoSingleton<IOSInteractiveMgr>
{
    /// <summary>The name of the last permission asked for.</summary>
    public string mPmStr = "";

    public void GetMicrophonePermission(string strName) => mPmStr = strName;

    public void GetPhotoPermission(string strName) => mPmStr = strName;

    public int GetMicrophonePermissionState() => 1;

    public int GetPhotoPermissionState() => 1;

    public void OpenAppSettings()
    {
    }

    public void OpenAppOtherSettings(string identifier)
    {
    }

    public void SetIosClipboard(string content)
    {
    }

    public void SaveToKeychain(string account)
    {
    }

    public string GetIosClipboard() => "";

    public string GetFromKeychain() => "";

    public bool JoinQQGroup(string key, string iOSUid) => false;

    public bool GetQQCustom(string key) => false;

    public int GetAudioTime(string filePath) => -1;

    public void OpenAlbum(int width, int hight) => CommonDataMgr.Instance.OpenFileTp = OpenFileType.OpenAlbum;

    public void OpenFilePath() => CommonDataMgr.Instance.OpenFileTp = OpenFileType.OpenFileDic;

    /// <summary>Host callback: granted only for exactly "true", else denied and never asked again.</summary>
    public void requestPermissionResult(string isOk) =>
        EventManager.Of(SceneObject.World).CallLuaFunctions(LuaEventID.RequestUserPermissionFinished, isOk == "true" ? 3 : 2, mPmStr);

    /// <summary>Host callback: the picked file, handled as on the phone.</summary>
    public void SetIosFilePath(string filePath) => PickedFiles.Handle(SceneObject.World, filePath);
}
