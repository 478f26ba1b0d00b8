using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.App;

/// <summary>The app as a voice relay: no window and no scripts, until the process is told to end.</summary>
internal static class VoiceRelayRun
{
    public static int Run(IPEndPoint endpoint, string? channelKey)
    {
        VoiceRelay relay;
        try
        {
            relay = new VoiceRelay(endpoint, channelKey);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"Velmora: the voice relay cannot listen on {endpoint}: {e.Message}");
            return (int)ExitCode.Failed;
        }
        using var ended = new ManualResetEventSlim();
        // Signals rather than the console's Ctrl+C event: the relay often runs with no terminal.
        Action<PosixSignalContext> end = context =>
        {
            context.Cancel = true;
            ended.Set();
        };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, end);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, end);
        string key = string.IsNullOrEmpty(channelKey) ? "without a channel key" : "with a channel key";
        Console.WriteLine($"Voice relay: listening on port {relay.LocalEndPoint.Port}, {key}");
        ended.Wait();
        relay.Dispose();
        Console.WriteLine("Voice relay: ended");
        return (int)ExitCode.Ok;
    }
}
