using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Runs callbacks after a number of milliseconds or frames, once, n times or for ever. Every add
/// returns the timer's sequence number. The normal list is advanced by the root once per frame;
/// the late-update list only when the scripts call <see cref="LateUpdate"/>. Main thread only.
/// </summary>
public sealed class TimerManager : IManager
{
    public enum enTimerType
    {
        Normal = 0,
        LateUpdate = 1,
    }

    private List<Timer>[]? _timers;
    // Time of frames shorter than a millisecond not yet counted, per list.
    private float _normalSubMillisecond;
    private float _lateSubMillisecond;
    private int _timerSequence;

    public void Init()
    {
        _timers = [[], []];
        _timerSequence = 0;
    }

    /// <summary>Milliseconds timer on the normal list; loop 0 means endless.</summary>
    public int AddTimer(int time, int loop, Timer.OnTimeUpHandler handler) =>
        Add(enTimerType.Normal, Timer.TimerType.timer, time, loop, handler, null, null);

    /// <summary>The argument is stored on the timer but not passed to this handler.</summary>
    public int AddTimer(int time, int loop, Timer.OnTimeUpHandler handler, object? arg) =>
        Add(enTimerType.Normal, Timer.TimerType.timer, time, loop, handler, null, arg);

    public int AddTimer(int time, int loop, Timer.OnTimeUpWithParamHandler handler, object? arg) =>
        Add(enTimerType.Normal, Timer.TimerType.timer, time, loop, null, handler, arg);

    /// <summary>Milliseconds timer on the list the scripts advance with <see cref="LateUpdate"/>.</summary>
    public int AddLateUpdateTimer(int time, int loop, Timer.OnTimeUpHandler handler) =>
        Add(enTimerType.LateUpdate, Timer.TimerType.timer, time, loop, handler, null, null);

    public int AddLateUpdateTimer(int time, int loop, Timer.OnTimeUpHandler handler, object? arg) =>
        Add(enTimerType.LateUpdate, Timer.TimerType.timer, time, loop, handler, null, arg);

    /// <summary>Frame timer on the normal list: fires every <paramref name="frames"/> updates.</summary>
    public int AddFramer(int frames, int loop, Timer.OnTimeUpHandler handler) =>
        Add(enTimerType.Normal, Timer.TimerType.framer, frames, loop, handler, null, null);

    public int AddFramer(int frames, int loop, Timer.OnTimeUpWithParamHandler handler, object? arg) =>
        Add(enTimerType.Normal, Timer.TimerType.framer, frames, loop, null, handler, arg);

    private int Add(
        enTimerType list,
        Timer.TimerType kind,
        int time,
        int loop,
        Timer.OnTimeUpHandler? handler,
        Timer.OnTimeUpWithParamHandler? paramHandler,
        object? arg)
    {
        _timerSequence++;
        if (!Application.IsPlaying || _timers is null)
        {
            return _timerSequence;
        }
        _timers[(int)list].Add(new Timer
        {
            mTimeUpHandler = handler,
            mTimeUpWithParamHandler = paramHandler,
            Arg = arg,
            mLoop = loop == 0 ? -1 : loop,
            mTotalTime = time,
            mCurrentTime = 0,
            mIsFinished = false,
            mIsRunning = true,
            mSequence = _timerSequence,
            mTimerType = kind,
        });
        return _timerSequence;
    }

    /// <summary>Finishes the first timer with this sequence; it leaves its list at the next pass.</summary>
    public void RemoveTimer(int sequence)
    {
        var timer = GetTimer(sequence);
        if (timer is not null)
        {
            timer.mIsFinished = true;
        }
    }

    /// <summary>Finishes every timer of the normal list with this handler.</summary>
    public void RemoveTimer(Timer.OnTimeUpHandler handler)
    {
        foreach (var timer in NormalTimers)
        {
            if (timer.mTimeUpHandler is not null && timer.mTimeUpHandler.Equals(handler))
            {
                timer.mIsFinished = true;
            }
        }
    }

    /// <summary>Finishes every timer of the normal list with this handler.</summary>
    public void RemoveTimer(Timer.OnTimeUpWithParamHandler handler)
    {
        foreach (var timer in NormalTimers)
        {
            if (timer.mTimeUpWithParamHandler is not null && timer.mTimeUpWithParamHandler.Equals(handler))
            {
                timer.mIsFinished = true;
            }
        }
    }

    /// <summary>Removes the timer when the sequence is not 0 and sets the caller's variable to 0.</summary>
    public void RemoveTimerSafely(ref int sequence)
    {
        if (sequence != 0)
        {
            RemoveTimer(sequence);
            sequence = 0;
        }
    }

    public void RemoveAllTimer()
    {
        if (_timers is null)
        {
            return;
        }
        foreach (var list in _timers)
        {
            list.Clear();
        }
    }

    public void PauseTimer(int sequence)
    {
        var timer = GetTimer(sequence);
        if (timer is not null)
        {
            timer.mIsRunning = false;
        }
    }

    public void ResumeTimer(int sequence)
    {
        var timer = GetTimer(sequence);
        if (timer is not null)
        {
            timer.mIsRunning = true;
        }
    }

    public void ResetTimer(int sequence)
    {
        var timer = GetTimer(sequence);
        if (timer is not null)
        {
            timer.mCurrentTime = 0;
        }
    }

    /// <summary>A different period restarts the progress; the same period changes nothing.</summary>
    public void ResetTimerTotalTime(int sequence, int totalTime)
    {
        var timer = GetTimer(sequence);
        if (timer is not null && timer.mTotalTime != totalTime)
        {
            timer.mTotalTime = totalTime;
            timer.mCurrentTime = 0;
        }
    }

    /// <summary>The timer with this sequence, normal list first; finished timers are found until their list drops them.</summary>
    public Timer? GetTimer(int sequence)
    {
        if (_timers is null)
        {
            return null;
        }
        foreach (var list in _timers)
        {
            foreach (var timer in list)
            {
                if (timer.mSequence == sequence)
                {
                    return timer;
                }
            }
        }
        return null;
    }

    /// <summary>Progress within the period, or -1 when not found.</summary>
    public int GetTimerCurrent(int sequence) => GetTimer(sequence)?.mCurrentTime ?? -1;

    /// <summary>Whole seconds left of a milliseconds timer, or -1 when not found.</summary>
    public int GetLeftTime(int sequence)
    {
        var timer = GetTimer(sequence);
        return timer is null ? -1 : (timer.mTotalTime - timer.mCurrentTime) / 1000;
    }

    /// <summary>
    /// Adds the frame's delta time to the accumulator; true, with the accumulator back to 0, once
    /// the sum reaches the interval (seconds).
    /// </summary>
    public bool IsTimeUp(ref float accumulator, float interval)
    {
        accumulator += Time.DeltaTime;
        if (accumulator >= interval)
        {
            accumulator = 0f;
            return true;
        }
        return false;
    }

    /// <summary>Advances the normal list by this frame's delta time.</summary>
    public void Update()
    {
        var timers = EnsureLists();
        if (timers[(int)enTimerType.Normal].Count == 0)
        {
            return;
        }
        Advance(timers[(int)enTimerType.Normal], ref _normalSubMillisecond);
    }

    /// <summary>Advances the late-update list by this frame's delta time; called by the scripts.</summary>
    public void LateUpdate() => Advance(EnsureLists()[(int)enTimerType.LateUpdate], ref _lateSubMillisecond);

    public void Stop()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    private IEnumerable<Timer> NormalTimers => _timers?[(int)enTimerType.Normal] ?? [];

    // Builds only the lists: the sequence counter keeps counting, so no number is handed out twice.
    private List<Timer>[] EnsureLists() => _timers ??= [[], []];

    // One pass by index, re-reading the length each step: finished timers leave here, and timers
    // that handlers add during the pass are stepped in it with the same delta.
    private static void Advance(List<Timer> timers, ref float subMillisecond)
    {
        int delta = (int)(Time.DeltaTime * 1000f);
        if (delta == 0)
        {
            // Frames under a millisecond (above 1,000 per second) would never move a timer: they
            // add up until they make whole milliseconds. Longer frames drop their fraction.
            subMillisecond += Time.DeltaTime * 1000f;
            delta = (int)subMillisecond;
            subMillisecond -= delta;
        }
        int index = 0;
        while (index < timers.Count)
        {
            var timer = timers[index];
            if (timer.mIsFinished)
            {
                timers.RemoveAt(index);
            }
            else
            {
                timer.Step(delta);
                index++;
            }
        }
    }
}
