using Google.Protobuf;
using Velmora.Engine;

/// <summary>
/// The one event object of a run raised for every received server message. A listener decodes the
/// body on demand; every listener of one message shares the decoded object.
/// </summary>
public partial class NetWorkRspEvent : GameEvent
{
    private readonly PBReadStream _pbReadStream = new();

    /// <summary>The instance the world's connections raise.</summary>
    internal static NetWorkRspEvent Of(World world) => world.RunState.Get<NetWorkRspEvent>();

    public ResMessageItem msgItem;

    private object? _deserializedObj;

    /// <summary>The body decoded as a T (once per message), or null when the message has no body array.</summary>
    public T? Deserialize<T>() where T : class, IMessage<T>, new()
    {
        if (_deserializedObj is not null)
        {
            return (T)_deserializedObj;
        }
        var body = msgItem.msg.MsgContent;
        if (body is null)
        {
            return null;
        }
        _pbReadStream.SetBuffer(body, msgItem.msg.msgContentLen);
        var message = new T();
        message.MergeFrom(_pbReadStream);
        _deserializedObj = message;
        return message;
    }

    /// <summary>Forgets the decoded body.</summary>
    public void Clear() => _deserializedObj = null;
}
