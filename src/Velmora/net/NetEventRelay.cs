using Velmora;
using Velmora.Engine;

/// <summary>
/// The event hub's subscription to the network: each received message goes to its command's
/// listeners through the one shared <see cref="NetWorkRspEvent"/>, each status report to the hub's
/// listeners and then to the scripts' status functions.
/// </summary>
internal static class NetEventRelay
{
    public static void Attach(KeepAliveNetwork network)
    {
        network.MessageReceived += OnMessageReceived;
        network.StatusChanged += OnStatusChanged;
    }

    private static void OnMessageReceived(ResMessageItem item)
    {
        var rspEvent = NetWorkRspEvent.netWorkRspEvent;
        rspEvent.msgItem = item;
        try
        {
            EventManager.instance.Raise(item.msg.head.cmd, rspEvent);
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

    private static void OnStatusChanged(EConnectionType connectionType, EConnectionStatus status)
    {
        EventManager.instance.Raise(new NetStateChangeEvent { connectionType = connectionType, connectionStatus = status });
        EventManager.instance.CallLuaFunctions(LuaEventID.NetConnectionStatusChange, connectionType, status);
    }
}
