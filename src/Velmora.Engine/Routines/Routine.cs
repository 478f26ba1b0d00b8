using System.Collections;

namespace Velmora.Engine;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Routine
{
    internal enum Phase
    {
        Frame,
        FixedStep,
        EndOfFrame,
    }

    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
        _stack.Push(steps);
    }

    /// <summary>The enumerator the routine was started with.</summary>
    internal IEnumerator Steps { get; }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal Phase WaitPhase { get; private set; } = Phase.Frame;

    private object? _wait;

    // A frame wait resumes in a later frame than the step that set it, also when the routine was
    // started or resumed before this frame's routine pass (from a frame step, say).
    private int _advancedInFrame = -1;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Whether the routine is due in this phase of the frame.</summary>
    internal bool IsDue(Phase phase)
    {
        if (!IsRunning || phase != WaitPhase)
        {
            return false;
        }
        if (phase == Phase.Frame && Owner.SceneObject.World.Clock.FrameCount == _advancedInFrame)
        {
            return false;
        }
        return _wait switch
        {
            IRoutineWait wait => !wait.KeepWaiting,
            Routine other => !other.IsRunning,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. An exception stops it and is logged.</summary>
    internal void Advance()
    {
        _advancedInFrame = Owner.SceneObject.World.Clock.FrameCount;
        try
        {
            while (IsRunning && _stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                SetWait(yielded);
                return;
            }
            Stop();
        }
        catch (Exception e)
        {
            Stop();
            EngineLog.Exception(e);
        }
    }

    private void SetWait(object? yielded)
    {
        _wait = yielded;
        (yielded as TimedWait)?.Begin();
        WaitPhase = yielded switch
        {
            WaitEndOfFrame => Phase.EndOfFrame,
            WaitFixedStep => Phase.FixedStep,
            _ => Phase.Frame,
        };
    }
}
