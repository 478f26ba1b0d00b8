using System.Diagnostics;

namespace Velmora.Peers;

/// <summary>
/// The echo peer built on Debian's Go KCP library (bench/kcp-go/peer), started on 127.0.0.1 for
/// one test or benchmark and stopped by closing its standard input. It writes back every byte a
/// conversation sends, so a framed request comes back as the same frame.
/// </summary>
public sealed class GoKcpPeer : IDisposable
{
    private readonly Process _process;

    public GoKcpPeer()
    {
        var start = new ProcessStartInfo(ProgramPath!) { RedirectStandardInput = true, RedirectStandardOutput = true };
        _process = Process.Start(start)!;
        string? line = _process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("listening ", StringComparison.Ordinal))
        {
            Dispose();
            throw new InvalidOperationException($"Go peer did not start: {line}");
        }

        Port = int.Parse(line["listening ".Length..]);
    }

    public static string? ProgramPath { get; } = Find();

    public int Port { get; }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
        }

        _process.Dispose();
    }

    private static string? Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "bench", "kcp-go", "peer", "kcpgopeer");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
