using System.Net.NetworkInformation;

namespace Velmora.Engine;

/// <summary>
/// One ICMP echo to an address text, started at once on the class library's ping and polled from
/// the main thread: <see cref="IsDone"/>, then <see cref="Time"/> in milliseconds, -1 without a reply.
/// A ping that cannot be sent (bad address, no permission) is done at once with -1 and logs why.
/// </summary>
public sealed class PingRequest
{
    /// <summary>How long the echo itself waits for a reply; callers usually give up sooner.</summary>
    public const int ReplyTimeoutMilliseconds = 5000;

    private readonly CancellationTokenSource _stop = new();
    private readonly Task<int> _reply;
    private volatile bool _destroyed;

    public PingRequest(string address)
    {
        Address = address;
        _reply = SendAsync(address);
    }

    public string Address { get; }

    public bool IsDone => _reply.IsCompleted;

    /// <summary>The round trip in milliseconds once done with a reply; -1 before that and without one.</summary>
    public int Time => _reply.IsCompletedSuccessfully ? _reply.Result : -1;

    private async Task<int> SendAsync(string address)
    {
        using var ping = new System.Net.NetworkInformation.Ping();
        try
        {
            var reply = await ping.SendPingAsync(address, TimeSpan.FromMilliseconds(ReplyTimeoutMilliseconds), null, null, _stop.Token);
            return reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : -1;
        }
        catch (OperationCanceledException)
        {
            return -1;
        }
        catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            if (!_destroyed)
            {
                EngineLog.Warning($"Ping to {address} failed: {(e.InnerException ?? e).Message}");
            }
            return -1;
        }
    }

    /// <summary>Gives up the echo; its socket is freed when the pending send returns.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        _stop.Cancel();
    }
}
