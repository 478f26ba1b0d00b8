using Velmora.Engine;

public static partial class CFileManager
{
    /// <summary>The values of the current run of the world; a new run starts from these defaults.</summary>
    private static RunValues Run => World.Running.RunState.Get<RunValues>();
}
