using System.Buffers.Binary;
using System.Text;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The scripts' side of the server connections: their requests go out through the connection
/// manager, and every received message is stored here and announced to their handlers.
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
        foreach (var handler in luaNetEventHandlers.ToArray())
        {
            try
            {
                handler.Call();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Each byte as two upper-case hexadecimal digits, no separators.</summary>
    public static string bytesToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);

    private static KeepAliveNetwork? Network => GameMain.Manager<KeepAliveNetwork>();

    /// <summary>The handlers of one run of the world.</summary>
    private sealed class RunHandlers : List<LuaFunctionRef>;
}
