using Velmora;
using Velmora.Engine;

/// <summary>
/// The bridge to the phone's own app shell: calls the host activity and the maker's host classes by
/// name, runs the run-time permission flow and reports its answers to the scripts, and takes the path
/// of a picked file (the host calls <see cref="SetFilePath"/> on this object by name). Without a host
/// activity, or when a host call fails, the calls give neutral values, except <see cref="GetQQCustomService"/>
/// and <see cref="GetAudioTime"/>, whose failures reach the caller.
/// </summary>
public sealed class AndroidActivityMgr : MonoSingleton<AndroidActivityMgr>
{
    public const string PhoneStatePermission = "android.permission.READ_PHONE_STATE";
    public const string PushClass = "com.zevk.dusq.PushSdk";
    public const string PickerClass = "com.zevk.sdk.SDK";

    public HostObject? hostPlayerAc;

    /// <summary>The host activity; null when it was not obtained.</summary>
    public HostObject? currentActivity;

    public PermissionCallbacks? mPermissionCallBack;

    private HostPlatform Host => SceneObject.World.Platform;

    protected override void OnCreated()
    {
        try
        {
            hostPlayerAc = Host.FindClass(HostPlatform.PlayerClass);
            currentActivity = hostPlayerAc.GetStatic<HostObject>("currentActivity");
        }
        catch (HostException e)
        {
            EngineLog.Warning("AndroidActivityMgr: no host activity: " + e.Message);
        }
    }

    protected override void OnFirstRun()
    {
        mPermissionCallBack ??= new PermissionCallbacks();
        mPermissionCallBack.PermissionDenied += PermissionDeniedAction;
        mPermissionCallBack.PermissionDeniedAndDontAskAgain += PermissionDeniedAndDontAskAgainAction;
        mPermissionCallBack.PermissionGranted += PermissionGrantedAction;
    }

    public override void OnDestroyed()
    {
        if (mPermissionCallBack is not null)
        {
            mPermissionCallBack.PermissionDenied -= PermissionDeniedAction;
            mPermissionCallBack.PermissionDeniedAndDontAskAgain -= PermissionDeniedAndDontAskAgainAction;
            mPermissionCallBack.PermissionGranted -= PermissionGrantedAction;
        }
        base.OnDestroyed();
    }

    /// <summary>The device's IMEI or device id; empty text without one. Never logged.</summary>
    public string GetIEMI()
    {
        if (currentActivity is null)
        {
            if (!IsOpenUserPermission(PhoneStatePermission))
            {
                Host.RequestPermission(PhoneStatePermission, null);
            }
            return "";
        }
        try
        {
            using var telephony = currentActivity.Call<HostObject>("getSystemService", "phone");
            if (telephony is null)
            {
                return "";
            }
            string? id = telephony.Call<string>("getImei");
            if (string.IsNullOrEmpty(id))
            {
                id = telephony.Call<string>("getDeviceId");
            }
            return id ?? "";
        }
        catch (HostException)
        {
            return "";
        }
    }

    /// <summary>Opens the app's page in the system settings.</summary>
    public void OpenAppSetting() => Guarded(() => currentActivity?.Call("ToAppDetailIntent"));

    public bool JoinQQGroup(string key) => Guarded(() => currentActivity?.Call<bool>("JoinQQGroup", key) ?? false);

    /// <summary>The distribution channel name; null without one.</summary>
    public string? GetChannelName() => Guarded(() => currentActivity?.Call<string>("GetChannelName"));

    /// <summary>Opens the customer service chat; a missing activity or a failing call reaches the caller.</summary>
    public bool GetQQCustomService(string key) => Activity.Call<bool>("GetCustomerService", key);

    /// <summary>Whole seconds of the audio file, (ms + 900) / 1000; a missing activity or a failing call reaches the caller.</summary>
    public int GetAudioTime(string filePath) => (int)((Activity.Call<long>("getAudioFileVoiceTime", filePath) + 900) / 1000);

    public void initAndroidPushSdk(string url, string token)
    {
        if (currentActivity is null)
        {
            return;
        }
        try
        {
            using var push = Host.FindClass(PushClass);
            push.CallStatic("register", currentActivity, url, token);
        }
        catch (HostException e)
        {
            EngineLog.Error("ERROR:initAndroidPushSdk:Message:$" + e.Message);
        }
    }

    /// <summary>Opens the album picker; the picked picture arrives later through <see cref="SetFilePath"/>.</summary>
    public void OpenAlbum() => OpenPicker(OpenFileType.OpenAlbum, "openAlbum");

    /// <summary>Opens the document picker; the picked file arrives later through <see cref="SetFilePath"/>.</summary>
    public void OpenFilePath() => OpenPicker(OpenFileType.OpenFileDic, "openDoc");

    public bool IsOpenUserPermission(string pmName) => Host.HasPermission(pmName);

    /// <summary>Asks the user; the answer comes as <see cref="LuaEventID.RequestUserPermissionFinished"/> (none before the first frame).</summary>
    public void RequestUserPermission(string pmName) => Host.RequestPermission(pmName, mPermissionCallBack);

    /// <summary>1 when granted; otherwise asks with no receiver and gives 0.</summary>
    public int CheckPermission(string pm)
    {
        if (Host.HasPermission(pm))
        {
            return 1;
        }
        Host.RequestPermission(pm, null);
        return 0;
    }

    public void PermissionDeniedAction(string name) => RequestFinished(1, name);

    public void PermissionDeniedAndDontAskAgainAction(string name) => RequestFinished(2, name);

    public void PermissionGrantedAction(string name) => RequestFinished(3, name);

    public void RequestFinished(int type, string pmName) =>
        EventManager.Of(SceneObject.World).CallLuaFunctions(LuaEventID.RequestUserPermissionFinished, type, pmName);

    /// <summary>The host's answer to a picker: the picked file's path.</summary>
    public void SetFilePath(string filePath) => PickedFiles.Handle(SceneObject.World, filePath);

    private HostObject Activity => currentActivity ?? throw new HostException("There is no host activity.");

    private void OpenPicker(OpenFileType kind, string method)
    {
        CommonDataMgr.Instance.OpenFileTp = kind;
        if (currentActivity is null)
        {
            return;
        }
        Guarded(() =>
        {
            using var picker = Host.FindClass(PickerClass);
            picker.CallStatic(method, currentActivity);
        });
    }

    private static void Guarded(Action call) => Guarded<object?>(() =>
    {
        call();
        return null;
    });

    private static T? Guarded<T>(Func<T?> call)
    {
        try
        {
            return call();
        }
        catch (HostException e)
        {
            EngineLog.Warning("AndroidActivityMgr: host call failed: " + e.Message);
            return default;
        }
    }
}
