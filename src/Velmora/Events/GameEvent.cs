/// <summary>Base of the event objects passed through the event hub.</summary>
public class GameEvent : IPoolable
{
    protected eSimpleEventID mEventID = eSimpleEventID.Invalid;

    public eSimpleEventID EventID
    {
        get => mEventID;
        set => mEventID = value;
    }

    public virtual void OnPoolActivate() => Reset();

    public virtual void OnPoolDeactivate() => Reset();

    public virtual void Reset()
    {
    }
}
