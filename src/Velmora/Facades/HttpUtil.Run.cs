using Velmora.Engine;

public static partial class HttpUtil
{
    private static RunValues Run => World.Running.RunState.Get<RunValues>();

    // Song downloads hand their results over to the running world's main thread.
    private static MainThreadQueue MainThread => World.Running.MainThread;
}
