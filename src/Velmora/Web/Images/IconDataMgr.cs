using System.Collections;
using System.Globalization;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Puts users' head icons into image controls, with at most <see cref="MaxLoading"/> loads in flight
/// and one load per user shared by every control waiting for it; a failed load frees its slot and
/// its user's entry, and the waiting controls keep the sprite they have. Also saves, shows and
/// uploads the user's own icon picked from the album and tells the scripts the result through
/// <see cref="LuaEventID.StoreUploadFileSuc"/> in the frame step after the upload ends.
/// </summary>
public sealed class IconDataMgr : MonoSingleton<IconDataMgr>
{
    public const int MaxLoading = 10;

    private readonly Dictionary<string, EventIconInfo> _eventDic = [];
    private readonly Queue<SpriteLoadInfo> _loadQueue = new();
    // The upload completion runs on the storage client's thread; it and the frame step meet under this lock.
    private readonly Lock _uploadGate = new();
    private int _loadingNum;
    private string _curIconFilePath = "";
    private string _curIconFileName = "";
    private Image? _curHeadIamge;
    private bool _startSendEvent;
    private bool _isUploadSuc;
    private List<LuaFunctionRef>? _luaFunctions;

    /// <summary>The controls waiting for one user's icon.</summary>
    public sealed class EventIconInfo
    {
        public List<Image> imageList { get; } = [];
    }

    /// <summary>A request that waits for a free load slot.</summary>
    public sealed record SpriteLoadInfo(string uid, string filePath, Image image);

    /// <summary>
    /// Where the host keeps its own temporary copies of picked pictures; a picked file there is deleted
    /// once it is saved as the own icon, a file anywhere else (the user's own) is never deleted.
    /// </summary>
    public static string PickedCopyFolder => Path.Combine(Folders.PersistentData, "PickedTemp");

    /// <summary>Loads in flight.</summary>
    public int LoadingNum => _loadingNum;

    /// <summary>Requests waiting for a free slot.</summary>
    public int QueuedNum => _loadQueue.Count;

    /// <summary>Users whose icon is loading.</summary>
    public int WaitingUsers => _eventDic.Count;

    /// <summary>Shows the icon of the user in the image; ignored for a uid that is no decimal 32-bit integer.</summary>
    public void SetUserIconSprite(string? uid, string filePath, Image image)
    {
        if (string.IsNullOrEmpty(uid) || !int.TryParse(uid, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            return;
        }
        if (_loadingNum >= MaxLoading)
        {
            _loadQueue.Enqueue(new SpriteLoadInfo(uid, filePath, image));
            return;
        }
        if (_eventDic.TryGetValue(uid, out var waiting))
        {
            waiting.imageList.Add(image);
            return;
        }
        var entry = new EventIconInfo();
        entry.imageList.Add(image);
        _eventDic[uid] = entry;
        _loadingNum++;
        NetworkSprites.Current.Load(filePath, sprite =>
        {
            _loadingNum--;
            ChangeImageSprite(uid, sprite, null);
        }, () =>
        {
            _loadingNum--;
            RemoveUid(uid);
        });
    }

    /// <summary>Sets the sprite on the image and on every control waiting for the user, then forgets the user's entry.</summary>
    public void ChangeImageSprite(string uid, Sprite? sprite, Image? image)
    {
        if (sprite is not null)
        {
            if (!Component.IsNullOrDestroyed(image))
            {
                image!.Sprite = sprite;
            }
            if (_eventDic.TryGetValue(uid, out var waiting))
            {
                foreach (var control in waiting.imageList.Where(c => !c.IsDestroyed))
                {
                    control.Sprite = sprite;
                }
            }
        }
        RemoveUid(uid);
    }

    /// <summary>
    /// Frame routine: saves the picked picture as the own icon, shows it in the image set by
    /// <see cref="SetCurIamge"/> and uploads it. A copy the host made for the pick is deleted; the
    /// user's own file is not. Errors end the routine with a warning in the log.
    /// </summary>
    public IEnumerator SaveToLocalDic(string pickedFile, string ext)
    {
        string name = GetLevelDic() + "/" + DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "/"
            + ((long)Time.RealTimeSinceStartup).ToString(CultureInfo.InvariantCulture)
            + LuaUtils.GetNowTimeStamp().ToString(CultureInfo.InvariantCulture) + ext;
        string path = NetworkSprites.Current.ImageRoot + name;
        lock (_uploadGate)
        {
            _curIconFileName = name;
            _curIconFilePath = path;
        }
        yield return WaitEndOfFrame.Instance;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(pickedFile, path, overwrite: true);
            if (IsPickedCopy(pickedFile))
            {
                File.Delete(pickedFile);
            }
            if (_curHeadIamge is { IsDestroyed: false } head)
            {
                SetUserIconSprite(CommonDataMgr.Instance.UserUID, name, head);
            }
            UploadLocalIcon();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning("IconDataMgr: the picked picture could not be saved as the own icon: " + e.Message);
        }
    }

    /// <summary>
    /// Uploads the saved own icon and returns its name, or empty text when none is waiting. The
    /// result reaches the scripts in a later frame step; without a storage client that result is "False".
    /// </summary>
    public string UploadLocalIcon()
    {
        string path;
        string name;
        lock (_uploadGate)
        {
            path = _curIconFilePath;
            name = _curIconFileName;
        }
        if (path.Length == 0 || name.Length == 0)
        {
            return "";
        }
        var store = GameMain.Manager<ObjectStoreMgr>();
        if (store?.client is null)
        {
            RecordUpload(false, null);
            return name;
        }
        store.PushFileAsync(ObjectStoreMgr.EFileType.image, null, name, path, (success, _) => RecordUpload(success, path));
        return name;
    }

    public string GetCurIconFileName() => _curIconFileName;

    /// <summary>"MomentChatIcon" for moment-chat pictures, else "UserHeadIcon".</summary>
    public string GetLevelDic() => CommonDataMgr.Instance.SaveImageLevel == 2 ? "MomentChatIcon" : "UserHeadIcon";

    /// <summary>The image control on that object shows the own icon once it is saved.</summary>
    public void SetCurIamge(Transform? transform)
    {
        if (transform is not null)
        {
            _curHeadIamge = transform.SceneObject.GetComponent<Image>();
        }
    }

    public void RemoveUid(string uid) => _eventDic.Remove(uid);

    public void ClearEventDic() => _eventDic.Clear();

    public void ClearData()
    {
        _eventDic.Clear();
        _loadQueue.Clear();
    }

    public bool MyselfInfoIsChange(byte[] data) => true;

    public void RemoveLocalData(string uid)
    {
    }

    public void ClearLessData(int count)
    {
    }

    protected override void OnFrame()
    {
        if (_loadingNum < MaxLoading && _loadQueue.TryDequeue(out var next))
        {
            SetUserIconSprite(next.uid, next.filePath, next.image);
        }
        bool send;
        bool success;
        lock (_uploadGate)
        {
            send = _startSendEvent;
            success = _isUploadSuc;
            _startSendEvent = false;
            _isUploadSuc = false;
        }
        if (!send)
        {
            return;
        }
        EventManager.instance.GetEventHandler(LuaEventID.StoreUploadFileSuc, out _luaFunctions);
        string result = success ? _curIconFileName : "False";
        foreach (var function in _luaFunctions?.ToArray() ?? [])
        {
            function.Call(result);
        }
    }

    // Storage client's thread (or the caller's, without a client): only records the outcome.
    private void RecordUpload(bool success, string? uploadedPath)
    {
        lock (_uploadGate)
        {
            // A newer icon saved meanwhile stays waiting for its own upload.
            if (success && uploadedPath == _curIconFilePath)
            {
                _curIconFilePath = "";
            }
            _isUploadSuc = success;
            _startSendEvent = true;
        }
    }

    private static bool IsPickedCopy(string file) => PathUnderRoot.IsBelow(PickedCopyFolder, file);
}
