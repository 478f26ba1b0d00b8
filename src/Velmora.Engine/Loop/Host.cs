namespace Velmora.Engine;

/// <summary>
/// Runs one world: the only place that makes a world the current one, and the one frame step and
/// quit that every host shares. A frame is input, then the world's frame (first runs, fixed steps,
/// frame and late-frame steps), then drawing, then the end of the frame (end-of-frame routines,
/// deferred destruction, a pending scene load). The quit comes after the frame in which it was
/// asked for: quit notices, then every object destroyed, then preferences written back; the host
/// releases its devices after that. Subclasses give the clock and, with a window, input and drawing.
/// </summary>
public abstract class Host : IDisposable
{
    protected Host(World world)
    {
        World = world;
        MakeCurrent();
    }

    public World World { get; }

    /// <summary>Makes this host's world the one the static entry points (Time, Screen, singletons) reach.</summary>
    public void MakeCurrent() => World.MakeCurrent();

    /// <summary>Loads the first scene of the list, when there is one.</summary>
    public void Start()
    {
        MakeCurrent();
        if (World.SceneList.Count > 0)
        {
            World.LoadSceneNow(0);
        }
    }

    /// <summary>
    /// Runs frames on the host's clock until the world quits, the host is asked to close,
    /// <paramref name="maxFrames"/> frames ran or <paramref name="cancel"/> is set; then quits.
    /// </summary>
    public void Run(int? maxFrames, CancellationToken cancel = default)
    {
        int frames = 0;
        while (!World.HasQuit && !CloseRequested && !cancel.IsCancellationRequested && (maxFrames is null || frames < maxFrames))
        {
            var (delta, realTime) = ReadClock();
            frames++;
            RunFrame(delta, realTime, lastFrame: frames == maxFrames);
            if (World.HasQuit)
            {
                break;
            }
            WaitForNextFrame();
        }
        Quit();
    }

    /// <summary>One frame step; a quit asked for during the frame runs at its end.</summary>
    protected void RunFrame(float unscaledDelta, double realTime, bool lastFrame = false)
    {
        MakeCurrent();
        ReadInput();
        World.BeginFrame(unscaledDelta, realTime);
        Draw(lastFrame || World.QuitRequested);
        World.EndFrame();
        if (World.QuitRequested)
        {
            Quit();
        }
    }

    /// <summary>The application's quit: quit notices, every object destroyed, preferences written back. Runs once.</summary>
    public void Quit()
    {
        MakeCurrent();
        World.Shutdown();
    }

    /// <summary>Quits the world and leaves it, so no static entry point reaches it any more; another running world stays current.</summary>
    public void Dispose()
    {
        World.RunThenLeave(World.Shutdown);
        GC.SuppressFinalize(this);
    }

    /// <summary>A host on the real clock gives its reading (seconds, safe on any thread), so work between frames, such as the audio output's, reads the time afresh.</summary>
    protected void UseRealClock(Func<double> read) => World.Clock.UseRealClock(read);

    /// <summary>The unscaled length of the frame about to run and the real time since start, in seconds.</summary>
    protected abstract (float Delta, double RealTime) ReadClock();

    /// <summary>Paces the loop between frames; the default does not wait.</summary>
    protected virtual void WaitForNextFrame()
    {
    }

    /// <summary>True when the host's window asks to close.</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Reads the input devices into the world before its frame.</summary>
    protected virtual void ReadInput()
    {
    }

    /// <summary>Draws the frame; <paramref name="lastFrame"/> is true for the frame the run ends with.</summary>
    protected virtual void Draw(bool lastFrame)
    {
    }
}
