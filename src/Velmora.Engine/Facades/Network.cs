namespace Velmora.Engine;

/// <summary>How the running world reaches the network (<see cref="World.Network"/>); with no world, the machine's interfaces.</summary>
public static class Network
{
    public static NetworkReachability Reachability => World.Current?.Network.Reachability ?? NetworkAccess.ReadInterfaces();
}
