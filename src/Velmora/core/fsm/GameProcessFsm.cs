namespace Velmora;

/// <summary>
/// The process state machine "Velmora.GameProcessFsm": started in the lobby state and moved to
/// game play by the root's first run.
/// </summary>
public sealed class GameProcessFsm : Singleton<GameProcessFsm>
{
    private readonly FSMState[] mStates = [new LobbyState(), new GamePlayState()];
    private FSMSystem? mFsm;

    private GameProcessFsm()
    {
    }

    /// <summary>The machine; null until <see cref="Init"/> made it.</summary>
    public FSMSystem? FSM => mFsm;

    /// <summary>Creates the machine through the manager, once.</summary>
    public void Init(FSMManager? manager)
    {
        if (manager is not null && mFsm is null)
        {
            mFsm = manager.CreateFSM(typeof(GameProcessFsm).FullName!, mStates);
        }
    }

    public void StartFSM()
    {
        if (mStates.Length > 0)
        {
            mFsm?.Start(mStates[0]);
        }
    }

    public void ChangeToGamePlay() => ChangeTo<GamePlayState>();

    public void ChangeToLobby() => ChangeTo<LobbyState>();

    public override void OnSingletonInit()
    {
    }

    private void ChangeTo<T>() where T : FSMState
    {
        if (mStates.Length > 0)
        {
            mFsm?.ChangeState<T>();
        }
    }
}
