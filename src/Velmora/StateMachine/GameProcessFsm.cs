namespace Velmora;

/// <summary>
/// The process state machine "Velmora.GameProcessFsm": started in the lobby state and moved to
/// game play by the root's first run.
/// </summary>
public sealed class GameProcessFsm : Singleton<GameProcessFsm>
{
    private readonly FSMState[] _states = [new LobbyState(), new GamePlayState()];
    private FSMSystem? _fsm;

    private GameProcessFsm()
    {
    }

    /// <summary>The machine; null until <see cref="Init"/> made it.</summary>
    public FSMSystem? FSM => _fsm;

    /// <summary>Creates the machine through the manager, once.</summary>
    public void Init(FSMManager? manager)
    {
        if (manager is not null && _fsm is null)
        {
            _fsm = manager.CreateFSM(typeof(GameProcessFsm).FullName!, _states);
        }
    }

    public void StartFSM()
    {
        if (_states.Length > 0)
        {
            _fsm?.Start(_states[0]);
        }
    }

    public void ChangeToGamePlay() => ChangeTo<GamePlayState>();

    public void ChangeToLobby() => ChangeTo<LobbyState>();

    public override void OnSingletonInit()
    {
    }

    private void ChangeTo<T>() where T : FSMState
    {
        if (_states.Length > 0)
        {
            _fsm?.ChangeState<T>();
        }
    }
}
