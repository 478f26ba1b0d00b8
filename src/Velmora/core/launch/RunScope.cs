using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Process-wide state belongs to one run of the world: when another world starts (a test host, say),
/// state left by the previous run is dropped. In the app there is one world per process.
/// </summary>
internal struct RunScope
{
    private World? _world;

    /// <summary>True when the running world changed since the last call, so the caller resets its state.</summary>
    public bool Changed()
    {
        var current = World.Current;
        if (current == _world)
        {
            return false;
        }
        _world = current;
        return true;
    }
}
