using Velmora.Engine;

public static partial class IcmpPingManager
{
    /// <summary>The search of the current run of the world; a new run starts with none.</summary>
    private static SearchState Search => World.Running.RunState.Get<SearchState>();
}
