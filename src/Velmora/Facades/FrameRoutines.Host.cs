using Velmora.Engine;

public static partial class FrameRoutines
{
    // The running world's host object of the routines, made on first use.
    private static CoreFrameRoutines Host()
    {
        var slot = World.Running.RunState.Get<HostSlot>();
        if (slot.Host is { IsDestroyed: false } host)
        {
            return host;
        }
        var obj = new SceneObject(World.Running, HostName);
        obj.KeepAcrossSceneLoads();
        slot.Host = obj.AddComponent<CoreFrameRoutines>();
        return slot.Host;
    }

    // A host of another run of the world (a previous test host) does not count.
    private static CoreFrameRoutines? ExistingHost() =>
        World.Current?.RunState.Get<HostSlot>().Host is { IsDestroyed: false } host ? host : null;

    private sealed class HostSlot
    {
        public CoreFrameRoutines? Host;
    }
}
