/// <summary>The one shared event object raised for every received server message.</summary>
public class NetWorkRspEvent : GameEvent
{
}
