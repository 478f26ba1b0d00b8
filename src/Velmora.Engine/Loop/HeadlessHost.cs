using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Runs a world with no window. Tests step it on a manual clock; the app's headless mode runs it
/// against the real clock, paced at the target frame rate (30 when unset). Without
/// <paramref name="settings"/> the run has the defaults and no persistent data folder.
/// </summary>
public sealed class HeadlessHost(IEnumerable<SceneDefinition>? scenes = null, RunSettings? settings = null)
    : Host(new World(settings ?? new RunSettings(), scenes))
{
    private const int DefaultFrameRate = 30;

    private readonly Stopwatch _realClock = new();
    private double _lastFrameStart;
    private double _manualRealTime;

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="delta"/> seconds long on the manual clock.</summary>
    public void Step(int frames = 1, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames && !World.HasQuit; i++)
        {
            _manualRealTime += delta;
            RunFrame(delta, _manualRealTime);
        }
    }

    protected override (float Delta, double RealTime) ReadClock()
    {
        if (!_realClock.IsRunning)
        {
            _realClock.Start();
            UseRealClock(() => _realClock.Elapsed.TotalSeconds);
        }
        double frameStart = _realClock.Elapsed.TotalSeconds;
        float delta = (float)(frameStart - _lastFrameStart);
        _lastFrameStart = frameStart;
        return (delta, frameStart);
    }

    protected override void WaitForNextFrame()
    {
        int rate = World.Clock.TargetFrameRate > 0 ? World.Clock.TargetFrameRate : DefaultFrameRate;
        double wait = 1.0 / rate - (_realClock.Elapsed.TotalSeconds - _lastFrameStart);
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
