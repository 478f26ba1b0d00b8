using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// The scripts' one text WebSocket connection: they connect to an address of their choice, send
/// text frames, and get the open, message, close and error events through <see cref="webSocketEvent"/>,
/// always in this component's frame step. A socket replaced by <see cref="Connect"/> or let go by
/// <see cref="Close"/> still reports its close (or error) to the callback.
/// </summary>
public sealed partial class WebSocketClient : MonoSingleton<WebSocketClient>
{
    private const string CloseFormat = "Closed: StatusCode: {0}, Reason: {1}\n";

    // Sockets let go of that have not yet reported their close.
    private readonly List<WebSocketConnection> _retired = [];

    public WebSocketClient()
    {
        WevSocketEvent_OnOpen = 1;
        WevSocketEvent_OnMessage = 2;
        WevSocketEvent_OnClose = 3;
        WevSocketEvent_OnError = 4;
    }

    /// <summary>The current connection; null before the first connect and after a close.</summary>
    [LuaHidden]
    public WebSocketConnection? socket { get; private set; }

    public int sendCount;

    public int receiveCount;

    public WebSocketEvent? webSocketEvent;

    public readonly int WevSocketEvent_OnOpen;

    public readonly int WevSocketEvent_OnMessage;

    public readonly int WevSocketEvent_OnClose;

    public readonly int WevSocketEvent_OnError;

    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public bool logMessage;

    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public string log = "";

    /// <summary>0 connecting, 1 open, 2 closing, 3 closed (also when there is no socket).</summary>
    public int state => socket?.ReadyState ?? 3;

    /// <summary>Closes the current socket, then starts connecting to <paramref name="add"/>.</summary>
    public void Connect(string add)
    {
        Close();
        AddressOf(SceneObject.World).Value = add;
        var settings = SceneObject.World.Settings;
        var next = new WebSocketConnection(add, settings.WebSocketMessageLimit, settings.WebSocketConnectTimeout);
        next.Opened += () => Raise(WevSocketEvent_OnOpen, "");
        next.TextReceived += text =>
        {
            receiveCount++;
            Raise(WevSocketEvent_OnMessage, text);
        };
        next.BinaryReceived += _ => receiveCount++;
        next.Closed += (code, reason) => Raise(WevSocketEvent_OnClose, string.Format(CloseFormat, WebSocketCloseCodes.NameOf(code), reason));
        next.Failed += message => Raise(WevSocketEvent_OnError, message);
        socket = next;
        next.Connect();
    }

    /// <summary>Sends one text frame; nothing for an empty text or without a socket.</summary>
    public void Send(string? sendText)
    {
        if (string.IsNullOrEmpty(sendText) || socket is null)
        {
            return;
        }
        socket.SendText(sendText);
        sendCount++;
    }

    /// <summary>Starts closing the current socket and forgets it.</summary>
    public void Close()
    {
        if (socket is null)
        {
            return;
        }
        socket.Close();
        _retired.Add(socket);
        socket = null;
    }

    protected override void OnFrame()
    {
        // The let-go sockets first: their events happened before the current socket's.
        foreach (var old in _retired.ToArray())
        {
            old.DispatchEvents();
            if (old.IsFinished)
            {
                _retired.Remove(old);
            }
        }
        socket?.DispatchEvents();
    }

    [LuaHidden]
    public override void OnQuit()
    {
        Close();
        base.OnQuit();
    }

    private void Raise(int eventId, string message) => webSocketEvent?.Invoke(eventId, message);

    // The run's address starts as its default address setting, which holds a secret: it is never logged.
    private static AddressSlot AddressOf(World world) => world.RunState.Get(() => new AddressSlot { Value = world.Settings.WebSocketAddress });

    private sealed class AddressSlot
    {
        public string Value = "";
    }
}
