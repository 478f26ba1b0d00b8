using System.Collections;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// The host side of the host's support script: standard output for print, and the frame routines
/// behind the script routine globals, run on the host component. A waiting coroutine is known here
/// only by the number the support script gave it; when its wait is over the support script's resume
/// function is called with that number.
/// </summary>
public sealed class LuaRoutineBridge
{
    private readonly Component _owner;
    private readonly Dictionary<int, Routine> _routines = [];

    internal LuaRoutineBridge(Component owner)
    {
        _owner = owner;
    }

    /// <summary>The support script's resume function; set once the script has run.</summary>
    internal LuaFunctionRef? Resume { get; set; }

    /// <summary>Number of waits in progress.</summary>
    internal int Waiting => _routines.Count;

    public void Print(string text) => _owner.SceneObject.World.Out.WriteLine(text);

    public void WaitSeconds(int id, float seconds) => Start(id, new WaitSeconds(seconds));

    public void WaitFixedStep(int id) => Start(id, Engine.WaitFixedStep.Instance);

    public void WaitEndOfFrame(int id) => Start(id, Engine.WaitEndOfFrame.Instance);

    /// <summary>Waits for what a routine may yield: nothing (the next frame), an engine operation, a routine or a wrapped function.</summary>
    public void Yield(int id, object? what) => Start(id, what);

    public void Stop(int id)
    {
        if (_routines.Remove(id, out var routine))
        {
            routine.Stop();
        }
    }

    /// <summary>A routine body that calls the function once per frame for as long as it returns true.</summary>
    public IEnumerator Wrap(LuaFunctionRef function) => WhileTrue(function);

    /// <summary>Stops every wait (the host is shutting down).</summary>
    internal void StopAll()
    {
        foreach (var routine in _routines.Values)
        {
            routine.Stop();
        }
        _routines.Clear();
        Resume?.Dispose();
        Resume = null;
    }

    private void Start(int id, object? wait)
    {
        if (Component.IsNullOrDestroyed(_owner))
        {
            return;
        }
        _routines[id] = _owner.StartRoutine(WaitThenResume(id, wait));
    }

    private IEnumerator WaitThenResume(int id, object? wait)
    {
        yield return wait;
        _routines.Remove(id);
        // A routine that failed comes back as its message and its own traceback, taken where it failed.
        if (Resume?.Invoke(id) is [string message, var traceback, ..])
        {
            throw new LuaScriptException(message, (traceback as string ?? "").TrimStart('\n'));
        }
    }

    private static IEnumerator WhileTrue(LuaFunctionRef function)
    {
        while (function.Invoke() is [true, ..])
        {
            yield return null;
        }
    }
}
