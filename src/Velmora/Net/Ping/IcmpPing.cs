/*
 * Drives the echoes of a run from the engine's frame callback. StartRun resolves the host and
 * fills pingRuntimeDatas; from then on OnFrame counts down an entry's start delay, opens its
 * PingRequest and lets Advance decide the outcome. Finish only marks an entry, and the next
 * OnFrame passes it through pingFinishedDatas to Report, which stores the result and calls back.
 * Once pingRuntimeDatas is empty the run completes and the countdown to removal starts.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;

/// <summary>
/// One measurement run: several ICMP echoes to one host, 50 ms apart, each given up after the
/// run's time-out, on a scene object of its own that outlives scene loads. Each result goes to the
/// result callback as it comes, all of them to the completion callback at the end, and the object
/// then removes itself.
/// </summary>
public sealed partial class IcmpPing : Component
{
    public const string ObjectName = "[IcmpPing]";

    private const float EchoSpacing = 0.05f;
    private const float LingerAfterRun = 0.5f;
    private const float LingerWithoutRun = 1f;

    public Action<PingResult>? s_pingResultCallback;

    public Action<List<PingResult>>? s_OnComplete;

    /// <summary>The reachability value last read.</summary>
    public NetworkReachability network;

    /// <summary>Echoes in progress.</summary>
    public List<PingRuntimeData> pingRuntimeDatas = [];

    /// <summary>Echoes finished in the current frame.</summary>
    public List<PingRuntimeData> pingFinishedDatas = [];

    /// <summary>
    /// Results in the order they were reported; this very list is handed to s_OnComplete.
    /// </summary>
    public List<PingResult> pingResults = [];

    private bool _running;
    /// <summary>
    /// Seconds until the object removes itself; negative means no removal is scheduled.
    /// </summary>
    private float _destroyIn = -1;

    /// <summary>Resolves the host (this frame: the lookup blocks) and schedules the echoes.</summary>
    public void StartRun(string host, float timeOut, int runTimes)
    {
        // s_OnComplete is not called on this path, so IcmpPingManager.Ping reports such a run
        // itself.
        if (runTimes < 1)
        {
            EngineLog.Warning("Ping runTimes cant < 1, now:" + runTimes);
            _destroyIn = LingerWithoutRun;
            return;
        }
        var address = Resolve(host);
        // An empty address makes the entries below start out finished as UnreachableAddress, so a
        // failed lookup still yields runTimes results and a completion call.
        string ip = address is null ? "" : AddressText(address);
        EngineLog.Info("host :" + host + " to ip :" + ip + " AddressFamily:" + (address?.AddressFamily ?? AddressFamily.Unknown));
        network = SceneObject.World.Network.Reachability;
        for (int i = 0; i < runTimes; i++)
        {
            // Three echoes get delays of 0.05, 0.10 and 0.15 s.
            pingRuntimeDatas.Add(new PingRuntimeData
            {
                host = host,
                ip = ip,
                s_timeout = timeOut,
                delayStartTime = (i + 1) * EchoSpacing,
                isFinish = ip.Length == 0,
                errorReason = ip.Length == 0 ? ErrorReason.UnreachableAddress : ErrorReason.None,
            });
        }
        _running = true;
    }

    /// <summary>A literal address as it is; else the first IPv6 or IPv4 address the lookup gives, or null.</summary>
    private IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            return literal;
        }
        try
        {
            return SceneObject.World.Network.GetHostAddresses(host)
                .FirstOrDefault(a => a.AddressFamily is AddressFamily.InterNetworkV6 or AddressFamily.InterNetwork);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            EngineLog.Warning(host + " Dns.GetHostAddresses:" + e.Message);
            return null;
        }
    }

    /// <summary>IPv4 as four decimal numbers, IPv6 as eight groups of four lower-case hex digits.</summary>
    private static string AddressText(IPAddress address)
    {
        byte[] bytes = address.GetAddressBytes();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return string.Join(".", bytes.Select(b => b.ToString(CultureInfo.InvariantCulture)));
        }
        var groups = new string[8];
        for (int i = 0; i < 8; i++)
        {
            // Runs of zeros are not shortened: ::1 gives 0000:0000:0000:0000:0000:0000:0000:0001.
            groups[i] = bytes[2 * i].ToString("x2", CultureInfo.InvariantCulture) + bytes[2 * i + 1].ToString("x2", CultureInfo.InvariantCulture);
        }
        return string.Join(":", groups);
    }

    protected override void OnFrame()
    {
        float delta = Time.UnscaledDeltaTime;
        // Comes before the _running check because both lingers count down while no run is active.
        if (_destroyIn >= 0)
        {
            _destroyIn -= delta;
            if (_destroyIn <= 0)
            {
                SceneObject.Destroy();
            }
        }
        if (!_running)
        {
            return;
        }
        // Finished entries are only collected here, since removing from a list while enumerating
        // it throws.
        foreach (var echo in pingRuntimeDatas)
        {
            if (echo.isFinish)
            {
                pingFinishedDatas.Add(echo);
            }
            else if (echo.delayStartTime > 0)
            {
                // With 20 ms frames a delay of 0.05 goes to 0.03, 0.01 and -0.01, and the echo is
                // sent in the fourth frame.
                echo.delayStartTime -= delta;
            }
            else
            {
                echo.ping ??= new PingRequest(echo.ip);
                Advance(echo, delta);
            }
        }
        foreach (var echo in pingFinishedDatas)
        {
            pingRuntimeDatas.Remove(echo);
            Report(echo);
        }
        pingFinishedDatas.Clear();
        if (pingRuntimeDatas.Count == 0)
        {
            _running = false;
            s_OnComplete?.Invoke(pingResults);
            _destroyIn = LingerAfterRun;
        }
    }

    private void Advance(PingRuntimeData echo, float delta)
    {
        // Tests the stored reachability, so an echo fails at once instead of waiting out its time;
        // reading it anew afterwards lets later echoes proceed when the network is back.
        if (network == NetworkReachability.NotReachable)
        {
            Finish(echo, ErrorReason.NetNotReachable);
            network = SceneObject.World.Network.Reachability;
        }
        else if (echo.ping!.IsDone)
        {
            // Checked before the time limit, so a reply found in the frame where the time has run
            // out still counts.
            Finish(echo, echo.ping.Time == -1 ? ErrorReason.TimeOut : ErrorReason.None);
        }
        else if (echo.currentUseTime < echo.s_timeout)
        {
            echo.currentUseTime += delta;
        }
        else
        {
            // The fresh value tells a lost network from a silent host, and the remaining echoes
            // see it too.
            network = SceneObject.World.Network.Reachability;
            Finish(echo, network == NetworkReachability.NotReachable ? ErrorReason.NetNotReachable : ErrorReason.TimeOut);
        }
    }

    private static void Finish(PingRuntimeData echo, ErrorReason reason)
    {
        echo.isFinish = true;
        echo.errorReason = reason;
    }

    private void Report(PingRuntimeData echo)
    {
        // Reads the time before the request is destroyed below; an entry that never opened one
        // gets -1.
        var result = new PingResult
        {
            isSuccess = echo.errorReason == ErrorReason.None,
            errorReason = echo.errorReason,
            host = echo.host,
            ip = echo.ip,
            pingTime = echo.ping?.Time ?? -1,
        };
        pingResults.Add(result);
        echo.ping?.Destroy();
        s_pingResultCallback?.Invoke(result);
    }

    protected override void OnDestroying()
    {
        // Echoes still in progress end without a result or a completion call.
        foreach (var echo in pingRuntimeDatas)
        {
            echo.ping?.Destroy();
        }
        s_pingResultCallback = null;
        s_OnComplete = null;
        // The lists are replaced, not cleared, because the receiver of s_OnComplete may still hold
        // the results.
        pingRuntimeDatas = [];
        pingFinishedDatas = [];
        pingResults = [];
        _running = false;
    }
}
