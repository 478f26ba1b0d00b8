/// <summary>The server a long-lived connection goes to; one connection per type.</summary>
public enum EConnectionType
{
    EGateWayServer = 1,
    EMatchServer = 2,
    EGameServer = 3,
    EStreamServer = 4,
    EMax = 10,
}
