namespace Velmora;

/// <summary>One named state machine: at most one state per state type, one current state.</summary>
public interface IFSMSystem
{
    int StateCount { get; }

    string? Name { get; }

    bool IsRunning { get; }

    FSMState? CurrentState { get; }

    /// <summary>Full type name of the current state, or null.</summary>
    string? CurrentStateName { get; }

    void Update();

    void Destroy();

    void Start(FSMState? state);

    void Start<T>() where T : FSMState;

    bool IsStateExist(FSMState? state);

    bool IsStateExist<T>() where T : FSMState;

    FSMState? GetState(string? name);

    T? GetState<T>() where T : FSMState;

    void ChangeState(FSMState? state);

    void ChangeState<T>() where T : FSMState;
}
