using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Peers;

/// <summary>
/// The machine's moto server (an S3-compatible object store) on 127.0.0.1 and a free port, started
/// for the tests and stopped with them. Any access key pair is accepted; buckets live in memory.
/// </summary>
public sealed class MotoServer : IDisposable
{
    public const string InstallHint = "object-storage tests need python3 with moto: pip install 'moto[server]==5.2.1'";

    /// <summary>The test key pair: the shape a real pair has, and no secret anywhere.</summary>
    public const string AccessKeyId = "MOTOTESTKEY00001";
    public const string AccessKeySecret = "mototestsecret0000000000000001";

    private readonly Process _process;

    public MotoServer()
    {
        if (!ModuleAvailable())
        {
            throw new InvalidOperationException(InstallHint);
        }
        Port = FreePort();
        var start = new ProcessStartInfo("python3", ["-m", "moto.server", "-H", "127.0.0.1", "-p", Port.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException(InstallHint);
        // The server writes a line per request; read and drop them so its pipes never fill.
        _process.OutputDataReceived += static (_, _) => { };
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", the endpoint to hand a storage client.</summary>
    public string Endpoint => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    private static bool ModuleAvailable()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("python3", ["-c", "import moto.server"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (probe is null)
            {
                return false;
            }
            probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"moto exited with code {_process.ExitCode}; {InstallHint}");
            }
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        Dispose();
        throw new TimeoutException("moto did not start listening within 30 s.");
    }
}
