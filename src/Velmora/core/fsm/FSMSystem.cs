namespace Velmora;

/// <summary>
/// A state machine whose states are keyed by their full type name. Invalid requests (null states,
/// duplicates, unknown names, changes before the start) are ignored.
/// </summary>
public sealed class FSMSystem : IFSMSystem
{
    private readonly Dictionary<string, FSMState> mStatesDict = [];
    private FSMState? mCurrentState;
    private bool mIsRunning;
    private string? mName;

    public int StateCount => mStatesDict.Count;

    public string? Name => mName;

    public bool IsRunning => mIsRunning;

    public FSMState? CurrentState => mCurrentState;

    public string? CurrentStateName => mCurrentState?.GetType().FullName;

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
        mName = name;
        foreach (var state in states)
        {
            if (state is not null && mStatesDict.TryAdd(KeyOf(state.GetType()), state))
            {
                state.OnInit(this);
            }
        }
        mCurrentState = null;
        mIsRunning = false;
    }

    /// <summary>Enters the state and runs the machine; once per machine.</summary>
    public void Start(FSMState? state)
    {
        if (state is null || mIsRunning)
        {
            return;
        }
        mCurrentState = state;
        state.OnEnter(this);
        mIsRunning = true;
    }

    public void Start<T>() where T : FSMState => Start(GetState<T>());

    /// <summary>Exits the current state and enters the new one; ignored before the machine started.</summary>
    public void ChangeState(FSMState? state)
    {
        if (state is null || mCurrentState is null)
        {
            return;
        }
        mCurrentState.OnExit(this);
        mCurrentState = state;
        state.OnEnter(this);
    }

    public void ChangeState<T>() where T : FSMState => ChangeState(GetState<T>());

    public void Update() => mCurrentState?.OnUpdate(this);

    /// <summary>Exits the current state, destroys every state and forgets them.</summary>
    public void Destroy()
    {
        if (mCurrentState is not null)
        {
            mCurrentState.OnExit(this);
            mCurrentState = null;
        }
        foreach (var state in mStatesDict.Values)
        {
            state.OnDestroy(this);
        }
        mStatesDict.Clear();
        mIsRunning = false;
    }

    public bool IsStateExist(FSMState? state) => state is not null && mStatesDict.ContainsKey(KeyOf(state.GetType()));

    public bool IsStateExist<T>() where T : FSMState => mStatesDict.ContainsKey(KeyOf(typeof(T)));

    public FSMState? GetState(string? name) => name is not null && mStatesDict.TryGetValue(name, out var state) ? state : null;

    public T? GetState<T>() where T : FSMState => GetState(KeyOf(typeof(T))) as T;

    private static string KeyOf(Type type) => type.FullName ?? type.Name;
}
