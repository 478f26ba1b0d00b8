using System.Collections;
using Velmora.Engine;

/// <summary>
/// Runs callbacks every frame, at intervals of real time, after a delay of game time, in the next
/// frame or at the end of the frame, as frame routines on one hidden host object that survives
/// scene loads. Main thread only.
/// </summary>
public static partial class FrameRoutines
{
    public const string HostName = "FrameRoutines";

    /// <summary>Keeps a repeating or delayed callback going; clearing it makes the routine end at its next check.</summary>
    public sealed class IntervalHandle
    {
        public bool Running { get; set; } = true;

        /// <summary>The routine that waits for the delay; set by <see cref="SetTimeout"/> only.</summary>
        public Routine? Routine { get; internal set; }
    }

    /// <summary>Starts the routine on the host, making the host on first use.</summary>
    public static Routine Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host().StartRoutine(routine);
    }

    public static void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            ExistingHost()?.StopRoutine(routine);
        }
    }

    public static void Stop(IEnumerator? routine)
    {
        if (routine is not null)
        {
            ExistingHost()?.StopRoutine(routine);
        }
    }

    public static void StopAll() => ExistingHost()?.StopAllRoutines();

    /// <summary>Calls the callback at once and then once every frame while the handle runs.</summary>
    public static IntervalHandle SetUpdate(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = new IntervalHandle();
        Run(EveryFrame(callback, handle));
        return handle;
    }

    /// <summary>
    /// Calls the callback each time <paramref name="ms"/> milliseconds of real time have passed,
    /// looked at once per frame. An interval of 0 or less calls it once per frame.
    /// </summary>
    public static IntervalHandle SetInterval(Action callback, int ms)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = new IntervalHandle();
        Run(AtIntervals(callback, ms / 1000.0, handle));
        return handle;
    }

    /// <summary>Calls the callback once after <paramref name="ms"/> milliseconds of game time, unless the handle was cleared.</summary>
    public static IntervalHandle SetTimeout(Action callback, int ms)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = new IntervalHandle();
        handle.Routine = Run(AfterDelay(callback, ms / 1000f, handle));
        return handle;
    }

    public static void ClearUpdate(object? handle) => Clear(handle);

    public static void ClearInterval(object? handle) => Clear(handle);

    public static void ClearTimeout(object? handle) => Clear(handle);

    public static Routine NextFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Run(InNextFrame(callback));
    }

    /// <summary>Calls the callback at the end of the current frame, after drawing.</summary>
    public static Routine EndOfFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Run(AtEndOfFrame(callback));
    }

    private static void Clear(object? handle)
    {
        if (handle is IntervalHandle interval)
        {
            interval.Running = false;
        }
    }

    private static IEnumerator EveryFrame(Action callback, IntervalHandle handle)
    {
        while (handle.Running)
        {
            callback();
            yield return null;
        }
    }

    private static IEnumerator AtIntervals(Action callback, double seconds, IntervalHandle handle)
    {
        double due = Time.RealTimeSinceStartup + seconds;
        while (true)
        {
            yield return null;
            double now = Time.RealTimeSinceStartup;
            if (now < due)
            {
                continue;
            }
            if (!handle.Running)
            {
                yield break;
            }
            callback();
            due = now + seconds;
        }
    }

    private static IEnumerator AfterDelay(Action callback, float seconds, IntervalHandle handle)
    {
        yield return new WaitSeconds(seconds);
        if (handle.Running)
        {
            callback();
        }
    }

    private static IEnumerator InNextFrame(Action callback)
    {
        yield return null;
        callback();
    }

    private static IEnumerator AtEndOfFrame(Action callback)
    {
        yield return WaitEndOfFrame.Instance;
        callback();
    }
}
