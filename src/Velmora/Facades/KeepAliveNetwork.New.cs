using Velmora.Engine;

public sealed partial class KeepAliveNetwork
{
    /// <summary>A manager made by a script: its connections keep to the running world's receive-queue limits.</summary>
    public KeepAliveNetwork()
        : this(ReceiveQueueLimits.Of(World.Running.Settings))
    {
    }
}
