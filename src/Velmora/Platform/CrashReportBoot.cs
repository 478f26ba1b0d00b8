using Velmora;
using Velmora.Engine;
using Velmora.Sdk.Outside;

/// <summary>
/// Starts the crash-report SDK where the scene data place this component: with the host activity and
/// the app id (a setting) when both are known, then in every case with its agent's debug mode off and
/// its exception handler on; the object then survives scene loads.
/// </summary>
public sealed class CrashReportBoot : Component
{
    public ICrashReportSdk? sdk;

    public HostObject? hostPlayerAc;

    public HostObject? currentActivity;

    protected override void OnCreated()
    {
        var world = SceneObject.World;
        sdk = OutsideSdks.Of(world).CrashReport;
        try
        {
            hostPlayerAc = world.Platform.FindClass(HostPlatform.PlayerClass);
            currentActivity = hostPlayerAc.GetStatic<HostObject>("currentActivity");
        }
        catch (HostException e)
        {
            EngineLog.Warning("CrashReportBoot: no host activity: " + e.Message);
        }
    }

    protected override void OnFirstRun()
    {
        if (sdk is null)
        {
            return;
        }
        string appId = SceneObject.World.Settings.CrashReportAppId;
        if (appId.Length == 0)
        {
            EngineLog.Warning($"CrashReportBoot: {RunSettings.CrashReportAppIdVariable} is not set; crash reports are not started.");
        }
        else if (currentActivity is not null && hostPlayerAc is not null)
        {
            sdk.Init(currentActivity, appId, false);
        }
        sdk.SetAgentDebug(false);
        sdk.EnableExceptionHandler();
        SceneObject.KeepAcrossSceneLoads();
    }
}
