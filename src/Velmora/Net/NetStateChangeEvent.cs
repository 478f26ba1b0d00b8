namespace Velmora;

/// <summary>Raised on the event hub for every reported change of a server connection's status.</summary>
public class NetStateChangeEvent : GameEvent
{
    public EConnectionType connectionType;
    public EConnectionStatus connectionStatus;
}
