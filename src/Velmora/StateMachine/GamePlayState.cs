namespace Velmora;

/// <summary>The process state during game play; it has no behaviour of its own.</summary>
public sealed class GamePlayState : FSMState
{
    public override void OnInit(FSMSystem fsm) => base.OnInit(fsm);

    public override void OnEnter(FSMSystem fsm) => base.OnEnter(fsm);

    public override void OnExit(FSMSystem fsm) => base.OnExit(fsm);
}
