namespace Velmora;

/// <summary>The process state machine (placeholder until the state machines are built).</summary>
public sealed class GameProcessFsm : Singleton<GameProcessFsm>
{
    public void Init(FSMManager? manager)
    {
    }

    public void StartFSM()
    {
    }

    public void ChangeToGamePlay()
    {
    }
}
