using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Runs a world with no window. Tests step it on a manual clock; the app's headless mode runs it
/// against the real clock at the target frame rate.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private double _manualRealTime;

    public HeadlessHost(IEnumerable<SceneDefinition>? scenes = null)
    {
        World = new World(scenes);
        World.Current = World;
    }

    public World World { get; }

    /// <summary>Loads the first scene of the list, when there is one.</summary>
    public void Start()
    {
        if (World.SceneList.Count > 0)
        {
            World.LoadSceneNow(0);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="delta"/> seconds long on the manual clock.</summary>
    public void Step(int frames = 1, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames && !World.HasQuit; i++)
        {
            _manualRealTime += delta;
            World.BeginFrame(delta, _manualRealTime);
            World.EndFrame();
            if (World.QuitRequested)
            {
                World.Shutdown();
            }
        }
    }

    /// <summary>
    /// Runs against the real clock, paced at the target frame rate (30 when unset), until the world
    /// quits or <paramref name="maxFrames"/> frames ran; then quits through the normal quit.
    /// </summary>
    public void RunRealtime(int? maxFrames, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!World.HasQuit && !cancel.IsCancellationRequested && (maxFrames is null || frames < maxFrames))
        {
            int rate = World.Clock.TargetFrameRate > 0 ? World.Clock.TargetFrameRate : 30;
            double frameStart = clock.Elapsed.TotalSeconds;
            World.BeginFrame((float)(frameStart - last), frameStart);
            World.EndFrame();
            last = frameStart;
            frames++;
            if (World.QuitRequested)
            {
                break;
            }
            double wait = 1.0 / rate - (clock.Elapsed.TotalSeconds - frameStart);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        World.Shutdown();
    }

    /// <summary>Quits the world (quit notices, then every object destroyed) and leaves it.</summary>
    public void Dispose()
    {
        World.Shutdown();
        if (World.Current == World)
        {
            World.Current = null;
        }
    }
}
