using System.Buffers;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// What the scripts' network proxy keeps for one run: the connection manager it sends through, the
/// scripts' handlers, and the fields of the last message handed on, which the handlers read.
/// </summary>
internal sealed class NetProxyRun
{
    public static NetProxyRun Of(World world) => world.RunState.Get<NetProxyRun>();

    /// <summary>The attached manager; another run starts without one.</summary>
    public KeepAliveNetwork? Network { get; private set; }

    /// <summary>The registered handlers, without duplicates.</summary>
    public List<LuaFunctionRef> Handlers { get; } = [];

    public byte[]? ProtocolBuffer { get; private set; }

    public int ProtocolBufferLength { get; private set; }

    public ushort MessageID { get; private set; }

    public ushort Module { get; private set; }

    public EConnectionType ConnectionType { get; private set; }

    /// <summary>Sends through this manager and receives what it hands on.</summary>
    public void Attach(KeepAliveNetwork network)
    {
        Network = network;
        network.MessageReceived += HandleNetEvent;
    }

    /// <summary>
    /// Stores the message for the scripts to read and calls every handler with no arguments. A
    /// handler that fails is logged and the handlers after it are still called.
    /// </summary>
    public void HandleNetEvent(ResMessageItem item)
    {
        MessageID = item.msg.head.cmd;
        Module = item.msg.head.module;
        ProtocolBuffer = item.msg.MsgContent;
        ProtocolBufferLength = item.msg.msgContentLen;
        ConnectionType = item.connType;
        // A handler may add or remove handlers: call the ones registered now, from a pooled copy.
        int count = Handlers.Count;
        var snapshot = ArrayPool<LuaFunctionRef>.Shared.Rent(count);
        Handlers.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i].Call();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            ArrayPool<LuaFunctionRef>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
