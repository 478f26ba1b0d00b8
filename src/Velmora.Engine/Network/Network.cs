using System.Net.NetworkInformation;

namespace Velmora.Engine;

public enum NetworkReachability
{
    NotReachable,
    LocalArea,
    CarrierData,
}

/// <summary>How the machine reaches the network, read from its network interfaces.</summary>
public static class Network
{
    /// <summary>A fixed value that <see cref="Reachability"/> gives instead of reading the interfaces; null reads them. For tests.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is { } fixedValue)
            {
                return fixedValue;
            }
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
