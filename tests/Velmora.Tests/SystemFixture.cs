using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Tests;

/// <summary>A script function stand-in that records its calls.</summary>
public sealed class FakeFunction(string name, Action<object?[]>? body = null) : LuaFunctionRef
{
    public static List<string> Calls { get; } = [];

    public bool Released { get; private set; }

    public override void Call(params object?[] args)
    {
        Calls.Add($"{name}({string.Join(", ", args.Select(a => a?.ToString() ?? "nil"))})");
        body?.Invoke(args);
    }

    public override void Dispose() => Released = true;
}

/// <summary>A script table stand-in with plain fields.</summary>
public sealed class FakeTable : LuaTableRef
{
    private readonly Dictionary<string, object?> _fields = [];

    public override object? RawGet(string field) => _fields.GetValueOrDefault(field);

    public override object? Get(string field) => _fields.GetValueOrDefault(field);

    public override void Set(string field, object? value) => _fields[field] = value;

    public override void Dispose()
    {
    }
}

/// <summary>
/// A headless host for system tests, optionally started in the application's first scene (and run
/// through its first frame, so the root's first run is over), with the engine log captured. The world
/// gets packaged scripts of its own whose "Main" does nothing: a run whose scripts cannot start quits.
/// </summary>
public sealed class SystemFixture : IDisposable
{
    private readonly TempFolder _assets = new();

    public SystemFixture(bool launch = false, bool runFirstFrame = false)
    {
        FakeFunction.Calls.Clear();
        EngineLog.WriteToConsole = false;
        EngineLog.Written += OnLog;
        Host = new HeadlessHost(launch ? [FirstScene.Definition] : null);
        LaunchAssets.WriteTo(_assets.Path);
        Host.World.Assets = new AssetStore(_assets.Path);
        Host.Start();
        if (runFirstFrame)
        {
            Host.Step(1);
            // Start-up switches the engine log off.
            EngineLog.Enabled = true;
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<(LogKind Kind, string Text)> Log { get; } = [];

    private void OnLog(LogKind kind, string text) => Log.Add((kind, text));

    public void Dispose()
    {
        Host.Dispose();
        _assets.Dispose();
        EngineLog.Written -= OnLog;
        EngineLog.Enabled = true;
        EngineLog.WriteToConsole = true;
        DebugLog.Level = LogLevel.Normal;
    }
}
