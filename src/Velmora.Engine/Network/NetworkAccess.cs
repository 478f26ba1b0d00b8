using System.Net;
using System.Net.NetworkInformation;

namespace Velmora.Engine;

public enum NetworkReachability
{
    NotReachable,
    LocalArea,
    CarrierData,
}

/// <summary>
/// How one run reaches the network: the machine's network interfaces and the class library's DNS
/// client, unless a test puts a fixed reachability or a resolver of its own in their place.
/// </summary>
public sealed class NetworkAccess
{
    /// <summary>A fixed value that <see cref="Reachability"/> gives instead of reading the interfaces; null reads them.</summary>
    public NetworkReachability? Override { get; set; }

    /// <summary>Host-name lookup; the class library's DNS client unless a test gives its own.</summary>
    public Func<string, IPAddress[]> Lookup { get; set; } = Dns.GetHostAddresses;

    public IPAddress[] GetHostAddresses(string host) => Lookup(host);

    public NetworkReachability Reachability => Override ?? ReadInterfaces();

    /// <summary>How the machine reaches the network, read from its network interfaces.</summary>
    public static NetworkReachability ReadInterfaces()
    {
        try
        {
            return FromInterfaces(NetworkInterface.GetAllNetworkInterfaces());
        }
        catch (NetworkInformationException e)
        {
            EngineLog.Error($"The network interfaces could not be read: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }

    // A wired or wireless local link wins over a carrier link; loopback and tunnels do not count.
    private static NetworkReachability FromInterfaces(NetworkInterface[] interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var item in interfaces)
        {
            if (item.OperationalStatus != OperationalStatus.Up)
            {
                continue;
            }
            switch (item.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                    break;
                case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                    result = NetworkReachability.CarrierData;
                    break;
                default:
                    return NetworkReachability.LocalArea;
            }
        }
        return result;
    }
}
