using Velmora.Engine;

public static partial class HttpUtil
{
    private static RunValues Run => World.Running.RunState.Get<RunValues>();

    // Song downloads run under the running world's limits and hand their results to its main thread.
    private static World RunWorld => World.Running;
}
