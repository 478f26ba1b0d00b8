using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Tests.net;

/// <summary>
/// The launched application with its connection manager, stepped frame by frame with a short real
/// pause between frames so the worker threads can run. Status reports on the hub and to the
/// scripts are recorded in one list, in the order they came.
/// </summary>
public sealed class NetHarness : IDisposable
{
    /// <summary>Only a guard against a hung test; nothing is expected to take this long.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly SystemFixture _app;
    private readonly LogCapture _log;
    private readonly object _sync = new();
    private readonly List<string> _statuses = [];

    public NetHarness(RunSettings? settings = null)
    {
        _app = new SystemFixture(launch: true, settings: settings);
        _app.Host.Step(1);
        _app.World.Log.Enabled = true;
        DebugLog.Level = LogLevel.Normal;
        _log = new LogCapture(_app.World);
        Network = GameMain.Manager<KeepAliveNetwork>()!;
        _app.World.Clock.MaximumDeltaTime = 1f;
        EventManager.instance.AddListener<NetStateChangeEvent>(OnStatus);
        EventManager.instance.RegisterLuaEventHandler(
            LuaEventID.NetConnectionStatusChange,
            new FakeFunction("status", args => Record($"script {args[0]} {args[1]}")));
    }

    /// <summary>The root object's connection manager, kept from the start: a test may end with another world current.</summary>
    public KeepAliveNetwork Network { get; }

    /// <summary>The engine log since the harness started, also what the worker threads wrote.</summary>
    public List<string> Log => _log.Messages;

    public string[] Statuses
    {
        get
        {
            lock (_sync)
            {
                return [.. _statuses];
            }
        }
    }

    public NetConnection Connection(EConnectionType type) => Network.Connection(type)!;

    public void Frame(float delta = 1f / 30f) => _app.Host.Step(1, delta);

    /// <summary>Steps frames until the condition holds; false when the guard ran out first.</summary>
    public bool StepUntil(Func<bool> done, float delta = 1f / 30f)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                return false;
            }
            Thread.Sleep(2);
            Frame(delta);
        }
        return true;
    }

    public bool StepUntilStatus(EConnectionType type, EConnectionStatus status, float delta = 1f / 30f) =>
        StepUntil(() => Network.Connection(type)?.Status == status, delta);

    /// <summary>Steps a few frames with pauses, for checks that something does not happen.</summary>
    public void Settle(int frames = 10, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(10);
            Frame(delta);
        }
    }

    public void Record(string line)
    {
        lock (_sync)
        {
            _statuses.Add(line);
        }
    }

    private void OnStatus(NetStateChangeEvent e) => Record($"hub {e.connectionType} {e.connectionStatus}");

    public void Dispose()
    {
        foreach (var type in new[] { EConnectionType.EGateWayServer, EConnectionType.EMatchServer, EConnectionType.EGameServer, EConnectionType.EStreamServer })
        {
            Network.CloseConnection(type);
        }
        _log.Dispose();
        _app.Dispose();
    }
}
