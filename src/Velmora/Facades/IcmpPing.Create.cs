using Velmora.Engine;

public sealed partial class IcmpPing
{
    /// <summary>Starts a run on a new "[IcmpPing]" object; null, with nothing made, for an empty host or no result callback.</summary>
    public static IcmpPing? CreatePing(string? host, Action<PingResult>? pingResultCallback, Action<List<PingResult>>? OnComplete, float timeOut, int runTimes)
    {
        if (string.IsNullOrEmpty(host) || pingResultCallback is null)
        {
            return null;
        }
        var obj = new SceneObject(World.Running, ObjectName);
        obj.KeepAcrossSceneLoads();
        var ping = obj.AddComponent<IcmpPing>();
        ping.s_pingResultCallback = pingResultCallback;
        ping.s_OnComplete = OnComplete;
        ping.StartRun(host, timeOut, runTimes);
        return ping;
    }
}
