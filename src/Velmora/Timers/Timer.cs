using Velmora.Engine;

namespace Velmora;

/// <summary>
/// One timer of <see cref="TimerManager"/>: fires its handler when its progress reaches its period,
/// a number of times or for ever. The period counts milliseconds or frames, as its kind says.
/// </summary>
public sealed class Timer
{
    public delegate void OnTimeUpHandler(int sequence);

    public delegate void OnTimeUpWithParamHandler(int sequence, object? arg);

    public enum TimerType
    {
        timer = 0,
        framer = 1,
    }

    public OnTimeUpHandler? mTimeUpHandler;
    public OnTimeUpWithParamHandler? mTimeUpWithParamHandler;

    /// <summary>Firings left; -1 for a timer that never ends.</summary>
    public int mLoop = 1;

    /// <summary>The period: milliseconds or frames.</summary>
    public int mTotalTime;

    /// <summary>Progress within the period, in the period's unit.</summary>
    public int mCurrentTime;

    public bool mIsFinished;
    public bool mIsRunning;
    public int mSequence;
    public TimerType mTimerType;

    /// <summary>Handed to the parameter handler.</summary>
    public object? Arg;

    /// <summary>
    /// Advances the timer by one step (delta milliseconds, or one frame) and fires it when its
    /// period is reached. A handler that throws is logged and counted as a firing, so it neither
    /// fires again on every frame nor keeps the timers after it from their step.
    /// </summary>
    internal void Step(int deltaMilliseconds)
    {
        if (mIsFinished || !mIsRunning)
        {
            return;
        }
        if (mLoop == 0)
        {
            mIsFinished = true;
            return;
        }
        mCurrentTime += mTimerType == TimerType.timer ? deltaMilliseconds : 1;
        if (mCurrentTime < mTotalTime)
        {
            return;
        }
        try
        {
            if (mTimeUpHandler is not null)
            {
                mTimeUpHandler(mSequence);
            }
            else
            {
                mTimeUpWithParamHandler?.Invoke(mSequence, Arg);
            }
        }
        catch (Exception e)
        {
            EngineLog.ReportScriptError(e);
            EngineLog.Error($"Timer {mSequence}: handler failed: {e}");
        }
        mCurrentTime = 0;
        // An endless timer stays at -1 instead of counting down towards a wrap-around.
        if (mLoop > 0)
        {
            mLoop--;
        }
    }
}
