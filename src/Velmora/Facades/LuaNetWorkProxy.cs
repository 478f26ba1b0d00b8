using System.Buffers.Binary;
using System.Text;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The scripts' side of the server connections in the running world: their requests go out through
/// the connection manager the run attached at start-up, and every message the manager hands on is
/// stored in the run (<see cref="NetProxyRun"/>) and announced to their handlers.
/// </summary>
public static class LuaNetWorkProxy
{
    private static NetProxyRun Run => NetProxyRun.Of(World.Running);

    public static byte[]? protocolBuffer => Run.ProtocolBuffer;

    public static int protocolBufferLength => Run.ProtocolBufferLength;

    public static ushort messageID => Run.MessageID;

    public static ushort module => Run.Module;

    /// <summary>Kept for the scripts; received messages carry no stream code, so it stays 0.</summary>
    public static byte streamCode => 0;

    public static EConnectionType connectionType => Run.ConnectionType;

    /// <summary>The registered handlers, without duplicates; they belong to the current run.</summary>
    public static List<LuaFunctionRef> luaNetEventHandlers => Run.Handlers;

    public static void AddEventHandler(LuaFunctionRef func)
    {
        if (!luaNetEventHandlers.Contains(func))
        {
            luaNetEventHandlers.Add(func);
        }
    }

    public static void RemoveEventHandler(LuaFunctionRef func) => luaNetEventHandlers.Remove(func);

    public static void SendMessage(EConnectionType connType, ushort msgID, ushort moduleID, byte[]? data) =>
        Run.Network?.SendBuffer(connType, msgID, moduleID, data);

    public static void SendStream(ushort msgID, ushort moduleId, byte[]? data, ushort code) =>
        Run.Network?.SendStream(msgID, moduleId, data, code);

    public static void SendStreamBind(string roomID) => SendStream(0, 0, Encoding.UTF8.GetBytes(roomID ?? ""), 1);

    /// <summary>Sends a stream item whose body is the 64-bit value, big-endian like every wire integer.</summary>
    public static void SendStreamLong(byte msgID, ushort moduleID, long longInfo, ushort code)
    {
        var body = new byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(body, longInfo);
        SendStream(msgID, moduleID, body, code);
    }

    public static void SendStreamReq(ushort code) => Run.Network?.SendStreamReq(code);

    /// <summary>Stores the message in the running world's run for the scripts to read and calls every handler.</summary>
    public static void HandleNetEvent(ResMessageItem item) => Run.HandleNetEvent(item);

    /// <summary>Each byte as two upper-case hexadecimal digits, no separators.</summary>
    public static string bytesToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);
}
