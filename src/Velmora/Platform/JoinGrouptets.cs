using Velmora.Engine;

/// <summary>A button behaviour that asks the host to join the app's chat group, whose key is a setting.</summary>
public sealed class JoinGrouptets : Component
{
    public const string JoinGroupClass = "com.zevk.dusq.JoinGroup";

    public Button? btn;

    public HostObject? hostPlayerAc;

    protected override void OnCreated()
    {
        try
        {
            hostPlayerAc = SceneObject.World.Platform.FindClass(JoinGroupClass);
        }
        catch (HostException e)
        {
            EngineLog.Warning("JoinGrouptets: no join-group class: " + e.Message);
        }
    }

    protected override void OnFirstRun() => btn?.OnClick.AddListener(Join);

    /// <summary>Asks the host to join the group; the answer is not used.</summary>
    public void Join()
    {
        string key = SceneObject.World.Settings.GroupKey;
        if (key.Length == 0)
        {
            EngineLog.Warning($"JoinGrouptets: {Velmora.Engine.RunSettings.GroupKeyVariable} is not set; there is no group to join.");
            return;
        }
        try
        {
            hostPlayerAc?.CallStatic<bool>("joinQQGroup", key);
        }
        catch (HostException e)
        {
            EngineLog.Warning("JoinGrouptets: the host could not join the group: " + e.Message);
        }
    }
}
