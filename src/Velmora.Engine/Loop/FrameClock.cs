namespace Velmora.Engine;

/// <summary>Frame timing of one world, advanced by its host once per frame.</summary>
public sealed class FrameClock
{
    private double _fixedAccumulator;
    private Func<double>? _realClock;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of a frame's scaled delta, so a long stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double SinceStart { get; private set; }

    public double RealTimeSinceStartup { get; private set; }

    /// <summary>
    /// The real time since start at this moment, in seconds, on any thread: a host on the real clock
    /// reads it afresh, between frames too; on a manual clock it is the last frame's.
    /// </summary>
    public double RealTimeNow => _realClock?.Invoke() ?? RealTimeSinceStartup;

    /// <summary>Frames per second the host aims at; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float unscaledDelta, double realTime)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        SinceStart += DeltaTime;
        RealTimeSinceStartup = realTime;
        FrameCount++;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>Called by a host that runs on the real clock, with its clock's reading in seconds (safe on any thread).</summary>
    internal void UseRealClock(Func<double> read) => _realClock = read;

    /// <summary>Takes one fixed step from the accumulated time when one is due.</summary>
    internal bool TakeFixedStep()
    {
        if (FixedDeltaTime <= 0 || _fixedAccumulator < FixedDeltaTime)
        {
            return false;
        }
        _fixedAccumulator -= FixedDeltaTime;
        return true;
    }
}
