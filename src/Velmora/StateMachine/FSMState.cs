namespace Velmora;

/// <summary>Base of every state; each notice gets the owning machine and does nothing here.</summary>
public abstract class FSMState
{
    public virtual void OnInit(FSMSystem fsm)
    {
    }

    public virtual void OnEnter(FSMSystem fsm)
    {
    }

    public virtual void OnUpdate(FSMSystem fsm)
    {
    }

    public virtual void OnExit(FSMSystem fsm)
    {
    }

    public virtual void OnDestroy(FSMSystem fsm)
    {
    }

    /// <summary>Asks the machine, when there is one, to change to the new state.</summary>
    public void ChangeState(FSMSystem? fsm, FSMState newState) => fsm?.ChangeState(newState);
}
