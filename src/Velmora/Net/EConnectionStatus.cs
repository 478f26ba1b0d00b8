/// <summary>The states of a server connection.</summary>
public enum EConnectionStatus
{
    ENone = 0,
    EConnecting = 1,
    EConnected = 2,
    EDisConnected = 3,
    EConnectFailed = 4,
    EReTry = 5,
    EDestroy = 6,
}
