using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// Work that other threads hand to the main thread. Any thread may post; the world runs what was
/// posted once per frame, before the frame's notices, each action inside a catch.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public int Pending => _actions.Count;

    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next drain.</summary>
    public void Drain()
    {
        for (int count = _actions.Count; count > 0 && _actions.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
