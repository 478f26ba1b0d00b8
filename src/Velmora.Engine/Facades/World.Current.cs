namespace Velmora.Engine;

public sealed partial class World
{
    // Async-local: a task or thread started during a world's frame carries that world, and tests
    // running side by side each see their own.
    private static readonly AsyncLocal<World?> _current = new();

    /// <summary>
    /// The world the host runs on this flow of execution, or null; only the host sets it, and only the
    /// static facades (this folder) read it.
    /// </summary>
    public static World? Current => _current.Value;

    public static World Running => Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Makes this world the one the static facades (Time, Screen, singletons) reach.</summary>
    internal void MakeCurrent() => _current.Value = this;

    /// <summary>Runs <paramref name="last"/> with this world current, then leaves it; another world that was current stays so.</summary>
    internal void RunThenLeave(Action last)
    {
        var previous = _current.Value;
        MakeCurrent();
        try
        {
            last();
        }
        finally
        {
            _current.Value = previous == this ? null : previous;
        }
    }
}
