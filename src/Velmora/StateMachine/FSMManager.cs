namespace Velmora;

/// <summary>Keeps the named state machines and steps the current state of each once per frame.</summary>
public sealed class FSMManager : IManager
{
    // Ordered so machines are stepped in creation order, and by index so a state may create or
    // destroy machines while they are stepped.
    private readonly OrderedDictionary<string, FSMSystem> _fsmsDict = [];

    public int Count => _fsmsDict.Count;

    /// <summary>A new machine initialised with the states, or null when the name is taken.</summary>
    public FSMSystem? CreateFSM(string name, params FSMState?[]? states)
    {
        if (_fsmsDict.ContainsKey(name))
        {
            return null;
        }
        var fsm = new FSMSystem();
        fsm.Init(name, states);
        _fsmsDict.Add(name, fsm);
        return fsm;
    }

    public FSMSystem? GetFSM(string? name) => name is not null && _fsmsDict.TryGetValue(name, out var fsm) ? fsm : null;

    public FSMSystem? GetFSM<T>() => GetFSM(NameOf<T>());

    public bool IsExist(string? name) => name is not null && _fsmsDict.ContainsKey(name);

    /// <summary>Whether the machine's name is taken.</summary>
    public bool IsExist(FSMSystem? fsm) => IsExist(fsm?.Name);

    public bool IsExist<T>() => IsExist(NameOf<T>());

    /// <summary>Destroys and forgets the machine; false when there is none of that name.</summary>
    public bool DestroyFSM(string? name)
    {
        if (name is null || !_fsmsDict.Remove(name, out var fsm))
        {
            return false;
        }
        fsm.Destroy();
        return true;
    }

    public bool DestroyFSM<T>() => DestroyFSM(NameOf<T>());

    public void Init()
    {
    }

    public void Update()
    {
        for (int i = 0; i < _fsmsDict.Count; i++)
        {
            _fsmsDict.GetAt(i).Value.Update();
        }
    }

    /// <summary>Destroys every machine at shutdown.</summary>
    public void Stop()
    {
        foreach (var fsm in _fsmsDict.Values.ToArray())
        {
            fsm.Destroy();
        }
        _fsmsDict.Clear();
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    private static string NameOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
