using System.Net;

namespace Velmora.Engine;

/// <summary>Host-name lookup through the class library's DNS client; a test puts a resolver of its own in <see cref="Lookup"/>.</summary>
public static class HostNameResolver
{
    public static Func<string, IPAddress[]> Lookup { get; set; } = Dns.GetHostAddresses;

    /// <summary>Puts the class library's DNS lookup back.</summary>
    public static void UseSystemLookup() => Lookup = Dns.GetHostAddresses;

    public static IPAddress[] GetHostAddresses(string host) => Lookup(host);
}
