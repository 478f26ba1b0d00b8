using Velmora;
using Velmora.Engine;

/// <summary>
/// The event hub's subscription to the network: each received message goes to its command's
/// listeners through the one shared <see cref="NetWorkRspEvent"/>, each status report to the hub's
/// listeners and then to the scripts' status functions.
/// </summary>
internal sealed class NetEventRelay(World world)
{
    /// <summary>Relays the network's messages and status reports to the hub of <paramref name="world"/>.</summary>
    public static void Attach(World world, KeepAliveNetwork network)
    {
        var relay = new NetEventRelay(world);
        network.MessageReceived += relay.OnMessageReceived;
        network.StatusChanged += relay.OnStatusChanged;
    }

    private void OnMessageReceived(ResMessageItem item)
    {
        var rspEvent = NetWorkRspEvent.Of(world);
        rspEvent.msgItem = item;
        try
        {
            EventManager.Of(world).Raise(item.msg.head.cmd, rspEvent);
        }
        catch (Exception e)
        {
            // The scripts' handlers subscribed after the hub still get the message.
            EngineLog.Exception(e);
        }
        finally
        {
            rspEvent.Clear();
        }
    }

    private void OnStatusChanged(EConnectionType connectionType, EConnectionStatus status)
    {
        var hub = EventManager.Of(world);
        hub.Raise(new NetStateChangeEvent { connectionType = connectionType, connectionStatus = status });
        hub.CallLuaFunctions(LuaEventID.NetConnectionStatusChange, connectionType, status);
    }
}
