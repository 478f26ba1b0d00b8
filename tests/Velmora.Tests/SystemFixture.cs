using Velmora.Engine;
using Velmora.Lua;
using Velmora.Testing;

namespace Velmora.Tests;

/// <summary>A script function stand-in that records its calls, in the current world's list.</summary>
public sealed class FakeFunction(string name, Action<object?[]>? body = null) : LuaFunctionRef
{
    private static readonly AsyncLocal<List<string>?> _withoutWorld = new();

    /// <summary>
    /// The calls made in the current world's run, or in this test's flow when no world runs; each has
    /// its own, so tests side by side keep theirs apart.
    /// </summary>
    public static List<string> Calls => World.Current?.RunState.Get<CallList>() ?? (_withoutWorld.Value ??= []);

    public bool Released { get; private set; }

    public override void Call(params object?[] args)
    {
        Calls.Add($"{name}({string.Join(", ", args.Select(a => a?.ToString() ?? "nil"))})");
        body?.Invoke(args);
    }

    public override void Dispose() => Released = true;
}

/// <summary>One world's list of fake function calls.</summary>
internal sealed class CallList : List<string>;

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
/// Without settings the run has the defaults; without a persistent data folder in them, a fresh one of its own.
/// </summary>
public sealed class SystemFixture : IDisposable
{
    private readonly TempFolder _assets = new();

    public SystemFixture(bool launch = false, bool runFirstFrame = false, RunSettings? settings = null)
    {
        settings ??= new RunSettings();
        Host = new HeadlessHost(launch ? [FirstScene.Definition] : null, settings with { PersistentData = settings.PersistentData ?? PrivateDataFolder.NewFolder() });
        World.Log.WriteToConsole = false;
        World.Log.Written += OnLog;
        LaunchAssets.WriteTo(_assets.Path);
        Host.World.Assets = new AssetStore(Host.World.Clock, _assets.Path);
        Host.Start();
        if (runFirstFrame)
        {
            Host.Step(1);
            // Start-up switches the engine log off.
            World.Log.Enabled = true;
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<(LogKind Kind, string Text)> Log { get; } = [];

    // Worker threads write to the log too.
    private void OnLog(LogKind kind, string text)
    {
        lock (Log)
        {
            Log.Add((kind, text));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _assets.Dispose();
        World.Log.Written -= OnLog;
    }
}
