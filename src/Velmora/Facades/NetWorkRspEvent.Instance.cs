using Velmora.Engine;

public partial class NetWorkRspEvent
{
    /// <summary>The instance the running world's connections raise.</summary>
    public static NetWorkRspEvent netWorkRspEvent => Of(World.Running);
}
