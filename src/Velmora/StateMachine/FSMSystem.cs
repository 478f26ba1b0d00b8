namespace Velmora;

/// <summary>
/// A state machine whose states are keyed by their full type name. Invalid requests (null states,
/// duplicates, unknown names, changes before the start) are ignored.
/// </summary>
public sealed class FSMSystem : IFSMSystem
{
    private readonly Dictionary<string, FSMState> _statesDict = [];
    private FSMState? _currentState;
    private bool _isRunning;
    private string? _name;

    public int StateCount => _statesDict.Count;

    public string? Name => _name;

    public bool IsRunning => _isRunning;

    public FSMState? CurrentState => _currentState;

    public string? CurrentStateName => _currentState?.GetType().FullName;

    /// <summary>
    /// Takes the name and the states (the first of each type; later ones of a type already held are
    /// skipped) and initialises each. With no states nothing happens at all.
    /// </summary>
    public void Init(string? name, params FSMState?[]? states)
    {
        if (states is null || states.Length == 0)
        {
            return;
        }
        _name = name;
        foreach (var state in states)
        {
            if (state is not null && _statesDict.TryAdd(KeyOf(state.GetType()), state))
            {
                state.OnInit(this);
            }
        }
        _currentState = null;
        _isRunning = false;
    }

    /// <summary>Enters the state and runs the machine; once per machine.</summary>
    public void Start(FSMState? state)
    {
        if (state is null || _isRunning)
        {
            return;
        }
        _currentState = state;
        state.OnEnter(this);
        _isRunning = true;
    }

    public void Start<T>() where T : FSMState => Start(GetState<T>());

    /// <summary>Exits the current state and enters the new one; ignored before the machine started.</summary>
    public void ChangeState(FSMState? state)
    {
        if (state is null || _currentState is null)
        {
            return;
        }
        _currentState.OnExit(this);
        _currentState = state;
        state.OnEnter(this);
    }

    public void ChangeState<T>() where T : FSMState => ChangeState(GetState<T>());

    public void Update() => _currentState?.OnUpdate(this);

    /// <summary>Exits the current state, destroys every state and forgets them.</summary>
    public void Destroy()
    {
        if (_currentState is not null)
        {
            _currentState.OnExit(this);
            _currentState = null;
        }
        foreach (var state in _statesDict.Values)
        {
            state.OnDestroy(this);
        }
        _statesDict.Clear();
        _isRunning = false;
    }

    public bool IsStateExist(FSMState? state) => state is not null && _statesDict.ContainsKey(KeyOf(state.GetType()));

    public bool IsStateExist<T>() where T : FSMState => _statesDict.ContainsKey(KeyOf(typeof(T)));

    public FSMState? GetState(string? name) => name is not null && _statesDict.TryGetValue(name, out var state) ? state : null;

    public T? GetState<T>() where T : FSMState => GetState(KeyOf(typeof(T))) as T;

    private static string KeyOf(Type type) => type.FullName ?? type.Name;
}
