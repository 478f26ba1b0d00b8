using System.Net;
using System.Net.Sockets;

namespace Velmora.Sdk.Voice;

/// <summary>One datagram received, and where it came from.</summary>
internal delegate void DatagramHandler(ReadOnlySpan<byte> datagram, EndPoint from);

/// <summary>The receive loop a voice socket's thread runs.</summary>
internal static class DatagramLoop
{
    /// <summary>
    /// Hands every non-empty datagram on until <paramref name="stopping"/> says so or the socket is
    /// closed. A socket error while running (a peer not there yet answers "port unreachable") is
    /// passed over: the sender's retries go on.
    /// </summary>
    public static void Run(Socket socket, int bufferSize, Func<bool> stopping, DatagramHandler handle)
    {
        var buffer = new byte[bufferSize];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stopping())
        {
            int length;
            EndPoint from = any;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (!stopping())
            {
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (length > 0)
            {
                handle(buffer.AsSpan(0, length), from);
            }
        }
    }
}
