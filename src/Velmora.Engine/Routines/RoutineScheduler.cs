using System.Collections;

namespace Velmora.Engine;

/// <summary>Steps the frame routines of one world on the main thread.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"A routine cannot start on '{owner.Name}': its object is inactive.");
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Advance();
        return routine;
    }

    /// <summary>Stops the owner's routines that were started with these steps.</summary>
    internal void Stop(Component owner, IEnumerator steps)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.Steps == steps)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Step(Routine.Phase phase)
    {
        // Routines started during this pass wait for the next one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            var owner = routine.Owner;
            // A component reads as destroyed as soon as its own or its object's destruction is asked for; its routines stop then.
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            if (routine.IsDue(phase))
            {
                routine.Advance();
            }
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
