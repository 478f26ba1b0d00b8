using Velmora;
using Velmora.Engine;
using Velmora.Sdk.Outside;

/// <summary>
/// The ad-attribution front. Its SDK is started before the first frame only on a channel whose name
/// contains "Tencent"; until then, and on any other channel, every call is dropped. The action-set id
/// and secret key are the run's settings; the key is never logged.
/// </summary>
public sealed class AdAttributionApi : MonoSingleton<AdAttributionApi>
{
    public const string ChannelMark = "Tencent";

    public HostObject? hostPlayerAc;

    public HostObject? currentActivity;

    /// <summary>The SDK once started; null until then, which drops every call.</summary>
    private IAdAttributionSdk? _actions;

    protected override void OnFirstRun()
    {
        var world = SceneObject.World;
        if (LuaUtils.GetChannelName() is not { } channel || !channel.Contains(ChannelMark, StringComparison.Ordinal))
        {
            EngineLog.Info("AdAttributionApi: not on an attribution channel; ad attribution is off.");
            return;
        }
        try
        {
            hostPlayerAc = world.Platform.FindClass(HostPlatform.PlayerClass);
            currentActivity = hostPlayerAc.GetStatic<HostObject>("currentActivity");
        }
        catch (HostException e)
        {
            EngineLog.Warning("AdAttributionApi: no host activity: " + e.Message);
        }
        if (OutsideSdks.Of(world).AdAttribution is not { } sdk)
        {
            return;
        }
        if (world.Settings.AdActionSetId.Length == 0 || world.Settings.AdSecretKey.Length == 0)
        {
            EngineLog.Warning($"AdAttributionApi: {RunSettings.AdActionSetIdVariable} or {RunSettings.AdSecretKeyVariable} is not set; ad attribution is off.");
            return;
        }
        sdk.Init(currentActivity, world.Settings.AdActionSetId, world.Settings.AdSecretKey);
        _actions = sdk;
    }

    /// <summary>Sends the action, with its parameter when it has one; dropped before the SDK started. SDK errors reach the caller.</summary>
    public void LogAction(string actionType, string? param)
    {
        if (_actions is null)
        {
            return;
        }
        if (param is null)
        {
            _actions.LogAction(actionType);
        }
        else
        {
            _actions.LogAction(actionType, param);
        }
    }

    public void OnRegister(string method, bool isSuccess) => _actions?.OnRegister(method, isSuccess);
}
