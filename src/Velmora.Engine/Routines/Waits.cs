namespace Velmora.Engine;

/// <summary>
/// Something a frame routine can yield to wait on. Yielding null (or any other value) waits for the
/// next frame; yielding an enumerator runs it as a nested routine; yielding a <see cref="Routine"/>
/// waits until that routine ends.
/// </summary>
public interface IRoutineWait
{
    /// <summary>Checked once per frame after the frame step; the routine goes on once it is false.</summary>
    bool KeepWaiting { get; }
}

/// <summary>A wait whose clock starts when a routine yields it, so one object can be yielded again.</summary>
public abstract class TimedWait(float seconds) : IRoutineWait
{
    private double _until;

    public float Seconds { get; } = seconds;

    protected abstract double Now { get; }

    public bool KeepWaiting => Now < _until;

    internal void Begin() => _until = Now + Seconds;
}

/// <summary>Waits the given number of scaled seconds.</summary>
public sealed class WaitSeconds(float seconds) : TimedWait(seconds)
{
    protected override double Now => Time.SinceStart;
}

/// <summary>Waits the given number of unscaled, real seconds.</summary>
public sealed class WaitRealSeconds(float seconds) : TimedWait(seconds)
{
    protected override double Now => Time.RealTimeSinceStartup;
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();

    private WaitFixedStep()
    {
    }
}
