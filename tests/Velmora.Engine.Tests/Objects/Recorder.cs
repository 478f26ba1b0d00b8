using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A component that writes every notice it receives into its world's journal.</summary>
public class Recorder : Component
{
    /// <summary>The journal of the current world; each world has its own, so tests side by side keep theirs apart.</summary>
    public static List<string> Journal => World.Running.RunState.Get<Entries>();

    public Action<string>? ThrowOn { get; set; }

    private void Note(string notice)
    {
        SceneObject.World.RunState.Get<Entries>().Add($"{Name}.{notice}");
        ThrowOn?.Invoke(notice);
    }

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnFirstRun() => Note("first");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnLateFrame() => Note("late");

    protected internal override void OnFixedStep() => Note("fixed");

    protected internal override void OnPauseChanged(bool paused) => Note(paused ? "pause" : "resume");

    protected internal override void OnAppQuit() => Note("quit");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnDestroying() => Note("destroy");
}

/// <summary>One world's journal of notices.</summary>
internal sealed class Entries : List<string>;

/// <summary>A headless host plus captured engine log entries, for one test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(IEnumerable<SceneDefinition>? scenes = null)
    {
        Host = new HeadlessHost(scenes);
        World.Log.WriteToConsole = false;
        World.Log.Written += OnLog;
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<(LogKind Kind, string Text)> Log { get; } = [];

    private void OnLog(LogKind kind, string text) => Log.Add((kind, text));

    /// <summary>A new object of that name with a recorder on it; the journal starts empty after the add.</summary>
    public Recorder AddRecorder(string name)
    {
        var recorder = new SceneObject(World, name).AddComponent<Recorder>();
        Recorder.Journal.Clear();
        return recorder;
    }

    public void Dispose()
    {
        Host.Dispose();
        World.Log.Written -= OnLog;
    }
}
