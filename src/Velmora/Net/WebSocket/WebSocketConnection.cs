using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Velmora;

/// <summary>
/// One WebSocket connection over the class library's client. The network work runs on pool tasks;
/// its open, message, close and error events wait in a queue and are raised only by
/// <see cref="DispatchEvents"/>, which the owner calls in its frame step on the main thread. Every
/// connection ends with exactly one close event; a failure raises an error event before it. A
/// message longer than the limit closes the connection with 1009, and a connect that is not open
/// within its time-out fails.
/// </summary>
public sealed class WebSocketConnection
{
    private const int ReceiveChunk = 8192;

    private static readonly TimeSpan _closeAnswerTimeout = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Action> _events = new();
    private readonly object _sendLock = new();
    private readonly string _address;
    private readonly int _messageLimit;
    private readonly TimeSpan _connectTimeout;
    // Sends queued while connecting wait until the connect is over.
    private readonly TaskCompletionSource _connectDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _sendTail;
    private volatile bool _ended;
    private volatile bool _started;
    // The code of a close this side started because of the peer (a message too big), else null.
    private int? _closedFor;

    public WebSocketConnection(string address, int messageLimit, TimeSpan connectTimeout)
    {
        _address = address;
        _messageLimit = messageLimit;
        _connectTimeout = connectTimeout;
        _sendTail = _connectDone.Task;
    }

    public event Action? Opened;

    public event Action<string>? TextReceived;

    public event Action<byte[]>? BinaryReceived;

    /// <summary>The close code and reason the connection ended with.</summary>
    public event Action<int, string>? Closed;

    public event Action<string>? Failed;

    /// <summary>0 connecting, 1 open, 2 closing, 3 closed.</summary>
    public int ReadyState
    {
        get
        {
            if (_ended)
            {
                return 3;
            }
            return _socket.State switch
            {
                WebSocketState.None or WebSocketState.Connecting => 0,
                WebSocketState.Open => 1,
                WebSocketState.CloseSent or WebSocketState.CloseReceived => 2,
                _ => 3,
            };
        }
    }

    /// <summary>True once the close event has been raised: nothing more will come.</summary>
    public bool IsFinished => _ended && _events.IsEmpty;

    /// <summary>Starts connecting on a pool task.</summary>
    public void Connect()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one text frame; frames go out in the order they were queued, once connected.</summary>
    public void SendText(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        _ = Chain(async () =>
        {
            try
            {
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                // Closed by the owner: the frame is dropped.
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException)
            {
                // After the close event nothing more is reported.
                if (!_ended)
                {
                    Enqueue(() => Failed?.Invoke(e.Message));
                }
            }
        });
    }

    /// <summary>Starts the closing handshake, or gives up connecting; the close event follows.</summary>
    public void Close()
    {
        if (_socket.State is WebSocketState.None or WebSocketState.Connecting)
        {
            _stop.Cancel();
            return;
        }
        _ = Chain(async () =>
        {
            try
            {
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token);
                    // A peer that never answers the close must not keep the connection forever.
                    _stop.CancelAfter(_closeAnswerTimeout);
                }
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
            {
                _stop.Cancel();
            }
        });
    }

    /// <summary>Raises the queued events, in the order they happened. Main thread only.</summary>
    public void DispatchEvents()
    {
        while (_events.TryDequeue(out var raise))
        {
            raise();
        }
    }

    // The socket takes one send at a time: frames and close frames run one after another.
    private Task Chain(Func<Task> operation)
    {
        lock (_sendLock)
        {
            _sendTail = _sendTail.ContinueWith(_ => operation(), TaskScheduler.Default).Unwrap();
            return _sendTail;
        }
    }

    private void Enqueue(Action raise) => _events.Enqueue(raise);

    private async Task RunAsync()
    {
        try
        {
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                connecting.CancelAfter(_connectTimeout);
                try
                {
                    await _socket.ConnectAsync(new Uri(_address), connecting.Token);
                    Enqueue(() => Opened?.Invoke());
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    throw new TimeoutException($"Connect timeout: not open within {_connectTimeout.TotalSeconds:0.###} s");
                }
                finally
                {
                    _connectDone.TrySetResult();
                }
            }
            await ReceiveAsync();
        }
        catch (OperationCanceledException)
        {
            // Closed by the owner while connecting or waiting: only the close event follows.
        }
        catch (Exception e)
        {
            Enqueue(() => Failed?.Invoke(e.Message));
        }
        finally
        {
            int code = _closedFor ?? (int?)_socket.CloseStatus ?? (int)WebSocketCloseCode.Abnormal;
            string reason = _closedFor is null ? _socket.CloseStatusDescription ?? "" : TooBigReason;
            Enqueue(() => Closed?.Invoke(code, reason));
            _ended = true;
            _socket.Dispose();
        }
    }

    private const string TooBigReason = "Message too big";

    // The rest of the message is not read: the close frame goes out and the connection ends.
    private async Task TooBigAsync()
    {
        _closedFor = (int)WebSocketCloseCode.TooBig;
        Enqueue(() => Failed?.Invoke($"A message passed the limit of {_messageLimit} bytes"));
        using var answer = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        answer.CancelAfter(_closeAnswerTimeout);
        try
        {
            await Chain(() => _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, TooBigReason, answer.Token));
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went first; the connection ends all the same.
        }
    }

    private async Task ReceiveAsync()
    {
        var chunk = new byte[ReceiveChunk];
        var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(chunk, _stop.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the peer's close (unless it answers ours) so the handshake completes.
                if (_socket.State == WebSocketState.CloseReceived)
                {
                    var status = result.CloseStatus ?? WebSocketCloseStatus.Empty;
                    await Chain(() => _socket.CloseOutputAsync(status, "", _stop.Token));
                }
                return;
            }
            if (message.Length + result.Count > _messageLimit)
            {
                await TooBigAsync();
                return;
            }
            message.Write(chunk, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }
            byte[] data = message.ToArray();
            message.SetLength(0);
            if (result.MessageType == WebSocketMessageType.Text)
            {
                string text = Encoding.UTF8.GetString(data);
                Enqueue(() => TextReceived?.Invoke(text));
            }
            else
            {
                Enqueue(() => BinaryReceived?.Invoke(data));
            }
        }
    }
}
