namespace Velmora.Engine;

/// <summary>A list of listeners called in the order they were added; each call is isolated.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    // The listeners as called, copied again only after a change: a listener may add or remove
    // listeners while it runs, and a steady event (a scroll every frame) then allocates nothing.
    private Action[]? _snapshot;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        _listeners.Remove(listener);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        foreach (var listener in _snapshot ??= [.. _listeners])
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners taking one value, called in the order they were added; each call is isolated.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    // The listeners as called, copied again only after a change: a listener may add or remove
    // listeners while it runs, and a steady event (a scroll every frame) then allocates nothing.
    private Action<T>[]? _snapshot;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        _listeners.Remove(listener);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        foreach (var listener in _snapshot ??= [.. _listeners])
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
