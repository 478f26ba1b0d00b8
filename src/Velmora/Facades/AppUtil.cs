using Velmora.Engine;

/// <summary>
/// Host functions that nothing in the system calls, reached by name on the running world's host
/// activity. Installing a package runs nothing: downloaded code is never started unchecked.
/// </summary>
public static class AppUtil
{
    private static HostPlatform Host => World.Running.Platform;

    /// <summary>The host activity, taken on first use in each run; null without one.</summary>
    public static HostObject? m_HostActivity
    {
        get => World.Running.RunState.Get<Slot>().Activity;
        private set => World.Running.RunState.Get<Slot>().Activity = value;
    }

    public static HostObject? GetHostActivity()
    {
        var slot = World.Running.RunState.Get<Slot>();
        if (!slot.Taken)
        {
            slot.Taken = true;
            try
            {
                using var player = Host.FindClass(HostPlatform.PlayerClass);
                m_HostActivity = player.GetStatic<HostObject>("currentActivity");
            }
            catch (HostException e)
            {
                EngineLog.Warning("AppUtil: no host activity: " + e.Message);
            }
        }
        return m_HostActivity;
    }

    /// <summary>Starts the installed app of that package; false when it has no launch intent or a call fails. The name is one call argument, never part of a command.</summary>
    public static bool OpenApp(string packageName)
    {
        try
        {
            var activity = Activity();
            using var manager = activity.Call<HostObject>("getPackageManager");
            using var intent = manager?.Call<HostObject>("getLaunchIntentForPackage", packageName);
            if (intent is null)
            {
                return false;
            }
            activity.Call("startActivity", intent);
            return true;
        }
        catch (HostException)
        {
            return false;
        }
    }

    public static string? GetPackageName() => Guarded(() => Activity().Call<string>("getPackageName"));

    public static string? GetAppVersion() => Guarded(() =>
    {
        var activity = Activity();
        using var manager = activity.Call<HostObject>("getPackageManager");
        using var info = manager?.Call<HostObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0L);
        return info?.Get<string>("versionName");
    });

    /// <summary>The telephony device id; on any failure the engine's unique device identifier.</summary>
    public static string GetDeviceId()
    {
        try
        {
            var activity = Activity();
            string? service = activity.GetStatic<string>("TELEPHONY_SERVICE");
            using var telephony = activity.Call<HostObject>("getSystemService", service);
            return telephony?.Call<string>("getDeviceId") ?? DeviceInfo.UniqueIdentifier;
        }
        catch (HostException)
        {
            return DeviceInfo.UniqueIdentifier;
        }
    }

    /// <summary>Whether a package of exactly that name (letter case included) is installed.</summary>
    public static bool IsInstalled(string appPackageName)
    {
        try
        {
            using var manager = Activity().Call<HostObject>("getPackageManager");
            using var packages = manager?.Call<HostObject>("getInstalledPackages", 0L);
            if (packages is null)
            {
                return false;
            }
            long size = packages.Call<long>("size");
            for (long i = 0; i < size; i++)
            {
                using var package = packages.Call<HostObject>("get", i);
                if (package?.Call<string>("packageName") == appPackageName)
                {
                    return true;
                }
            }
            return false;
        }
        catch (HostException)
        {
            return false;
        }
    }

    /// <summary>Does nothing but log: a downloaded package is never handed to an installer unchecked.</summary>
    public static void InstallApk(string apkPath, string bundleName) =>
        EngineLog.Warning("AppUtil: installing downloaded packages is switched off; nothing was installed.");

    /// <summary>Opens the store page of the app; the id is escaped into the address.</summary>
    public static void OpenMarket(string appID) => Application.OpenURL("market://details?id=" + Uri.EscapeDataString(appID));

    /// <summary>On a phone whether the permission is granted; true elsewhere, without asking.</summary>
    public static bool HasPermission(string p) => Host.Kind != PlatformKind.Android || Host.HasPermission(p);

    /// <summary>On a phone asks for the permission with no receiver of the answer; nothing elsewhere.</summary>
    public static void RequestPermission(string p)
    {
        if (Host.Kind == PlatformKind.Android)
        {
            Host.RequestPermission(p, null);
        }
    }

    public static long GetUsedMemory() => MemoryFigures.Read().Allocated;

    private static HostObject Activity() => GetHostActivity() ?? throw new HostException("There is no host activity.");

    private static T? Guarded<T>(Func<T?> call)
    {
        try
        {
            return call();
        }
        catch (HostException)
        {
            return default;
        }
    }

    private sealed class Slot
    {
        public bool Taken { get; set; }
        public HostObject? Activity { get; set; }
    }
}
