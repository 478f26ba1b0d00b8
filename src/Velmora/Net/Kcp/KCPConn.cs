using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// A standalone KCP client with its own framing of size-prefixed packets: a receive thread gathers
/// packets, waiting for datagrams rather than polling, and the frame step hands on one received
/// packet per frame.
/// </summary>
public partial class KCPConn : Component
{
    /// <summary>The size field is a signed 16-bit value, so no packet may be larger.</summary>
    public const int MaxPacketSize = short.MaxValue;

    private const int ConnectAttempts = 5;

    // Only a guard: an arrived datagram or a disconnect sets the input signal.
    private const int IdleWaitMs = 100;

    private readonly ConcurrentQueue<KCPPacket> _packets = new();
    // The session is used by the main thread and the receive thread; it is not thread-safe.
    private readonly object _sessionLock = new();
    // Set when a datagram arrives or the client disconnects; the receive thread waits on it when idle.
    private readonly AutoResetEvent _inputSignal = new(false);
    private KcpUdpSession? _session;
    private Routine? _connecting;
    private KcpUdpSession? _connectingSession;
    private Thread? _recvThread;
    private volatile bool _connected;
    private volatile bool _doDisconnEvent;

    public Action<KCPConn, KCPPacket>? onReceived;
    public Action<KCPConn>? onDisconnected;

    /// <summary>Where the sessions of later connects take their protocol time from.</summary>
    [LuaHidden]
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string addr { get; private set; } = "";

    public int port { get; private set; }

    /// <summary>Messages sent and not yet acknowledged by the server.</summary>
    internal int Unacknowledged
    {
        get
        {
            lock (_sessionLock)
            {
                return _session?.Unacknowledged ?? 0;
            }
        }
    }

    public bool connected
    {
        get
        {
            lock (_sessionLock)
            {
                return _connected && _session is { IsConnected: true };
            }
        }
    }

    public void Disconnect()
    {
        // A connect still under way is abandoned with its session.
        StopRoutine(_connecting);
        _connecting = null;
        _connectingSession?.Close();
        _connectingSession = null;
        _connected = false;
        _inputSignal.Set();
        _recvThread?.Join();
        _recvThread = null;
        lock (_sessionLock)
        {
            _session?.Close();
            _session = null;
        }
    }

    public bool Send(KCPPacket? packet)
    {
        if (packet is null || packet.size <= KCPPacket.HeadSize)
        {
            DebugLog.Error("发送失败，数据包不能为空！！！");
            return false;
        }
        if (packet.size > MaxPacketSize)
        {
            DebugLog.Error("Send failed: a packet of {0} bytes is over the {1}-byte limit", packet.size, MaxPacketSize);
            return false;
        }
        lock (_sessionLock)
        {
            if (!_connected || _session is not { IsConnected: true })
            {
                DebugLog.Error("发送失败，网络未连接！！！");
                return false;
            }
            BinaryPrimitives.WriteInt16BigEndian(packet.data, (short)packet.size);
            return _session.Send(packet.data, 0, packet.size) == packet.size;
        }
    }

    protected override void OnFrame()
    {
        lock (_sessionLock)
        {
            _session?.Update();
        }
        if (_packets.TryDequeue(out var packet))
        {
            onReceived?.Invoke(this, packet);
        }
        if (_doDisconnEvent)
        {
            _doDisconnEvent = false;
            onDisconnected?.Invoke(this);
        }
    }

    protected override void OnAppQuit() => Disconnect();

    // A destroyed client (its object, or the scene it was in) would otherwise keep its receive thread and socket.
    protected override void OnDestroying() => Disconnect();

    private IEnumerator ConnectRoutine(Action<bool>? callback)
    {
        var session = _connectingSession = new KcpUdpSession(_inputSignal, Clock);
        for (int attempt = 0; attempt < ConnectAttempts && !session.IsConnected; attempt++)
        {
            try
            {
                session.Connect(addr, port);
            }
            catch (Exception e) when (e is FormatException or System.Net.Sockets.SocketException)
            {
                DebugLog.Error("KCPConn: cannot connect to {0}:{1}: {2}", addr, port, e.Message);
            }
            yield return new WaitSeconds(0.1f);
        }
        _connectingSession = null;
        _connecting = null;
        if (!session.IsConnected)
        {
            session.Close();
            callback?.Invoke(false);
            yield break;
        }
        lock (_sessionLock)
        {
            _session = session;
        }
        _connected = true;
        _recvThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "KCPConn receive" };
        _recvThread.Start();
        callback?.Invoke(true);
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[8192];
        KCPPacket? current = null;
        while (_connected)
        {
            int count;
            lock (_sessionLock)
            {
                count = _session?.Recv(buffer, 0, buffer.Length) ?? -1;
            }
            if (count == 0)
            {
                _inputSignal.WaitOne(IdleWaitMs);
                continue;
            }
            if (count < 0)
            {
                if (_connected)
                {
                    // Logged before the drop is marked, so the frame that reports it finds the line written.
                    DebugLog.Error("网络断线了。。。");
                    _doDisconnEvent = true;
                    _connected = false;
                }
                return;
            }
            int index = 0;
            while (index < count)
            {
                current ??= new KCPPacket();
                int taken = current.Recv(buffer, index, count - index);
                if (taken < 0)
                {
                    current = null;
                    break;
                }
                index += taken;
                if (current.IsRecvComplete)
                {
                    _packets.Enqueue(current);
                    current = null;
                }
            }
        }
    }

    /// <summary>Connects in a frame routine; the callback gets true once connected.</summary>
    public void Connect(string address, int serverPort, Action<bool>? callback)
    {
        Disconnect();
        addr = address;
        port = serverPort;
        _connecting = StartRoutine(ConnectRoutine(callback));
    }
}
