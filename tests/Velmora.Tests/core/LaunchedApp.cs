using Velmora.Engine;

namespace Velmora.Tests;

/// <summary>
/// The application started headless in its first scene and run for one frame, so the root's first
/// run is over; the engine log is switched back on and captured.
/// </summary>
public sealed class LaunchedApp : IDisposable
{
    public LaunchedApp()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Written += OnLog;
        Host = new HeadlessHost([FirstScene.Definition]);
        Host.Start();
        Host.Step(1);
        // Start-up switches the engine log off.
        EngineLog.Enabled = true;
    }

    public HeadlessHost Host { get; }

    public List<(LogKind Kind, string Text)> Log { get; } = [];

    private void OnLog(LogKind kind, string text) => Log.Add((kind, text));

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.Written -= OnLog;
        EngineLog.Enabled = true;
        EngineLog.WriteToConsole = true;
        DebugLog.Level = LogLevel.Normal;
    }
}
