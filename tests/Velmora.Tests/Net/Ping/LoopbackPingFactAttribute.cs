/*
 * Sends one real echo to an address the first time a test names it, and turns a failure into the
 * Skip text that xunit shows; a null reason lets the test run. The outcome is kept per address in
 * a static dictionary, so later tests on the same address reuse it.
 */
using System.Net.NetworkInformation;

namespace Velmora.Tests.net;

/// <summary>A test that sends ICMP echoes to a loopback address: skipped, with the reason, where the machine does not allow it.</summary>
public sealed class LoopbackPingFactAttribute : FactAttribute
{
    private static readonly Dictionary<string, string?> _reasons = [];

    public LoopbackPingFactAttribute(string address)
    {
        // The lock covers the probe too, so two constructors cannot both probe one address.
        lock (_reasons)
        {
            // A stored null means the echo worked, so the presence of the key decides here, not
            // its value.
            if (!_reasons.TryGetValue(address, out var reason))
            {
                _reasons[address] = reason = Probe(address);
            }
            Skip = reason;
        }
    }

    private static string? Probe(string address)
    {
        try
        {
            using var ping = new Ping();
            var reply = ping.Send(address, 2000);
            return reply.Status == IPStatus.Success ? null : $"no ICMP echo reply from {address} on this machine ({reply.Status})";
        }
        catch (Exception e) when (e is PingException or PlatformNotSupportedException or InvalidOperationException)
        {
            return $"ICMP echo to {address} is not allowed on this machine (needs raw sockets or ping_group_range): {(e.InnerException ?? e).Message}";
        }
    }
}
