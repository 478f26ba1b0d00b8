using Velmora.Peers;

namespace Velmora.Bench.Web;

/// <summary>
/// "http-serve SIZE": the loopback HTTP server in a process of its own, serving SIZE random bytes at
/// "/big", so a benchmark's allocation and threads are the client's alone. Prints the URL, then
/// serves until its standard input closes.
/// </summary>
public static class HttpServeProcess
{
    public const string Verb = "http-serve";

    public static int Run(string[] args)
    {
        var body = new byte[int.Parse(args[0])];
        new Random(7).NextBytes(body);
        using var peer = new HttpPeer();
        peer.Serve("/big", body);
        Console.WriteLine(peer.Url("/big"));
        Console.In.ReadToEnd();
        return 0;
    }
}
