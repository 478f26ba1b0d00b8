using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The scripts' side of the server connections: their requests go out through the connection
/// manager it was attached to at start-up, and every message the manager hands on is stored here
/// and announced to their handlers.
/// </summary>
public static class LuaNetWorkProxy
{

    public static byte[]? protocolBuffer { get; private set; }

    public static int protocolBufferLength { get; private set; }

    public static ushort messageID { get; private set; }

    public static ushort module { get; private set; }

    /// <summary>Kept for the scripts; received messages carry no stream code, so it stays 0.</summary>
    public static byte streamCode { get; private set; }

    public static EConnectionType connectionType { get; private set; }

    /// <summary>The registered handlers, without duplicates; they belong to the current run.</summary>
    public static List<LuaFunctionRef> luaNetEventHandlers => World.CurrentRunState.Get<RunHandlers>();

    /// <summary>Sends through this run's connection manager and receives what it hands on.</summary>
    internal static void Attach(KeepAliveNetwork network)
    {
        World.CurrentRunState.Get<AttachedNetwork>().Network = network;
        network.MessageReceived += HandleNetEvent;
    }

    public static void AddEventHandler(LuaFunctionRef func)
    {
        if (!luaNetEventHandlers.Contains(func))
        {
            luaNetEventHandlers.Add(func);
        }
    }

    public static void RemoveEventHandler(LuaFunctionRef func) => luaNetEventHandlers.Remove(func);

    public static void SendMessage(EConnectionType connType, ushort msgID, ushort moduleID, byte[]? data) =>
        Network?.SendBuffer(connType, msgID, moduleID, data);

    public static void SendStream(ushort msgID, ushort moduleId, byte[]? data, ushort code) =>
        Network?.SendStream(msgID, moduleId, data, code);

    public static void SendStreamBind(string roomID) => SendStream(0, 0, Encoding.UTF8.GetBytes(roomID ?? ""), 1);

    /// <summary>Sends a stream item whose body is the 64-bit value, big-endian like every wire integer.</summary>
    public static void SendStreamLong(byte msgID, ushort moduleID, long longInfo, ushort code)
    {
        var body = new byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(body, longInfo);
        SendStream(msgID, moduleID, body, code);
    }

    public static void SendStreamReq(ushort code) => Network?.SendStreamReq(code);

    /// <summary>
    /// Stores the message for the scripts to read and calls every handler with no arguments. A
    /// handler that fails is logged and the handlers after it are still called.
    /// </summary>
    public static void HandleNetEvent(ResMessageItem item)
    {
        messageID = item.msg.head.cmd;
        module = item.msg.head.module;
        protocolBuffer = item.msg.MsgContent;
        protocolBufferLength = item.msg.msgContentLen;
        connectionType = item.connType;
        // A handler may add or remove handlers: call the ones registered now, from a pooled copy.
        var handlers = luaNetEventHandlers;
        int count = handlers.Count;
        var snapshot = ArrayPool<LuaFunctionRef>.Shared.Rent(count);
        handlers.CopyTo(snapshot);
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

    /// <summary>Each byte as two upper-case hexadecimal digits, no separators.</summary>
    public static string bytesToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);

    /// <summary>The attached manager of the current run; another run starts without one.</summary>
    private static KeepAliveNetwork? Network => World.CurrentRunState.Get<AttachedNetwork>().Network;

    /// <summary>The handlers of one run of the world.</summary>
    private sealed class RunHandlers : List<LuaFunctionRef>;

    private sealed class AttachedNetwork
    {
        public KeepAliveNetwork? Network;
    }
}
