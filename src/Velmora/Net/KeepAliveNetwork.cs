using Google.Protobuf;
using Velmora.Lua;

/// <summary>
/// The application manager of the long-lived server connections, one per connection type, made on
/// demand and kept for the whole run. Stepped once per frame by the root. Every connection's
/// messages and status reports are raised again here, so listeners subscribe once at start-up.
/// </summary>
public sealed partial class KeepAliveNetwork : IManager
{
    private readonly OrderedDictionary<int, NetConnection> _connections = [];
    private readonly ReceiveQueueLimits _limits;

    /// <summary>A manager whose connections keep their receive queues within <paramref name="limits"/>.</summary>
    [LuaHidden]
    public KeepAliveNetwork(ReceiveQueueLimits limits)
    {
        _limits = limits;
    }

    /// <summary>A message a connection handed on, in its frame step.</summary>
    public event Action<ResMessageItem>? MessageReceived;

    /// <summary>A connection's reported status change.</summary>
    public event Action<EConnectionType, EConnectionStatus>? StatusChanged;

    /// <summary>Where the KCP connections made from then on take their protocol time from.</summary>
    [LuaHidden]
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public void Init()
    {
    }

    /// <summary>Steps every connection in the order it was made; one made during the step joins next frame.</summary>
    public void Update()
    {
        int count = _connections.Count;
        for (int i = 0; i < count; i++)
        {
            _connections.GetAt(i).Value.Update();
        }
    }

    public void Stop()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    public void LatedUpdate()
    {
    }

    public void Clear()
    {
    }

    public void Reset()
    {
    }

    /// <summary>
    /// Connects the type's connection to the address, making it with the given protocol when there
    /// is none; an existing connection keeps its own protocol.
    /// </summary>
    public void CreateConnection(EConnectionType connectionType, ProtocolType protocolType, string svrIpAddr, int svrPort)
    {
        if (connectionType is < EConnectionType.EGateWayServer or > EConnectionType.EStreamServer)
        {
            return;
        }
        if (!_connections.TryGetValue((int)connectionType, out var connection))
        {
            connection = protocolType switch
            {
                ProtocolType.Tcp => new TCPConnection(connectionType, _limits),
                ProtocolType.Kcp => new KCPConnection(connectionType, _limits, Clock),
                _ => null,
            };
            if (connection is null)
            {
                return;
            }
            connection.MessageReceived += item => MessageReceived?.Invoke(item);
            connection.StatusChanged += (type, status) => StatusChanged?.Invoke(type, status);
            _connections[(int)connectionType] = connection;
        }
        connection.SetHost(svrIpAddr, svrPort);
        connection.ConnectServer();
    }

    public void CloseConnection(EConnectionType eConnectionType) => Connection(eConnectionType)?.CloseConnection();

    public void SendMessage(EConnectionType connectionType, byte cmdID, ushort module, IMessage? msg) =>
        Connection(connectionType)?.SendMessage(cmdID, module, msg);

    public void SendBuffer(EConnectionType connectionType, ushort cmdID, ushort module, byte[]? buffer) =>
        Connection(connectionType)?.SendBuffer(cmdID, module, buffer);

    public void SendStream(ushort cmdID, ushort module, byte[]? buffer, ushort streamCode) =>
        Connection(EConnectionType.EStreamServer)?.SendStream(cmdID, module, buffer, streamCode);

    public void SendStreamReq(ushort streamCode) => SendStream(0, 0, null, streamCode);

    /// <summary>The type's connection, or null when none was made.</summary>
    internal NetConnection? Connection(EConnectionType connectionType) =>
        _connections.TryGetValue((int)connectionType, out var connection) ? connection : null;
}
