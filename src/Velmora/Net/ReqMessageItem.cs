using Google.Protobuf;

/// <summary>One request waiting in a connection's send queue. The queue keeps a reference to the body bytes.</summary>
public struct ReqMessageItem
{
    public IMessage? msg;
    public ushort cmdId;
    public ushort module;
    public byte[]? Buffer;
    public ushort streamCode;
    public ReqMsgType type;
}
