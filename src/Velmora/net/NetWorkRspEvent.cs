using Google.Protobuf;

/// <summary>
/// The one shared event object raised for every received server message. A listener decodes the
/// body on demand; every listener of one message shares the decoded object.
/// </summary>
public class NetWorkRspEvent : GameEvent
{
    /// <summary>The single instance the connections raise.</summary>
    public static readonly NetWorkRspEvent netWorkRspEvent = new();

    private static readonly PBReadStream _pbReadStream = new();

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
