using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Peers;

/// <summary>
/// s3rver, an S3-compatible object store from the npm registry, on 127.0.0.1 and a port it picks,
/// started for the tests and stopped with them. Its buckets and objects live in a temporary folder
/// of its own, deleted on dispose. scripts/setup.sh installs it into .deps/s3rver with npm ci.
/// </summary>
public sealed partial class S3rverPeer : IDisposable
{
    public const string SetupHint =
        "the object-storage tests need s3rver and Node.js: run scripts/setup.sh, which installs s3rver into .deps/s3rver with npm ci";

    /// <summary>
    /// s3rver's own test account, the one key pair it knows; it checks the key id of a V4-signed
    /// request but not its signature.
    /// </summary>
    public const string AccessKeyId = "S3RVER";
    public const string AccessKeySecret = "S3RVER";

    private const string PackageFolder = "s3rver";
    private const string EntryScript = "node_modules/s3rver/bin/s3rver.js";

    private readonly Process _process;
    private readonly DirectoryInfo _data;
    private readonly StringBuilder _errors = new();
    private readonly TaskCompletionSource<int> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public S3rverPeer()
    {
        string deps = FindDepsFolder() ?? throw new InvalidOperationException($"no .deps folder above {AppContext.BaseDirectory}; {SetupHint}");
        string script = Path.Combine(deps, PackageFolder, EntryScript);
        if (!File.Exists(script))
        {
            throw new InvalidOperationException($"{script} is missing; {SetupHint}");
        }
        _data = Directory.CreateTempSubdirectory("velmora-s3rver-");
        var start = NodeStart(deps);
        foreach (string argument in new[] { script, "-d", _data.FullName, "-a", "127.0.0.1", "-p", "0", "--silent" })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException(SetupHint);
        }
        catch (Win32Exception e)
        {
            _data.Delete(recursive: true);
            throw new InvalidOperationException($"Node.js cannot be started ({e.Message}); {SetupHint}", e);
        }
        // Both pipes are read to the end so that they never fill.
        _process.OutputDataReceived += (_, line) => OnOutput(line.Data);
        _process.ErrorDataReceived += (_, line) => OnError(line.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Port = WaitUntilListening();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", the endpoint to hand a storage client.</summary>
    public string Endpoint => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        _data.Delete(recursive: true);
    }

    [GeneratedRegex(@"^S3rver listening on [^:]+:(\d+)$")]
    private static partial Regex ListeningLine();

    // The set-up's .deps folder, found by walking up from the test's output folder.
    private static string? FindDepsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ".deps");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    // Node on PATH, else the one the set-up unpacked into .deps/root, with the libraries beside it.
    private static ProcessStartInfo NodeStart(string deps)
    {
        var start = new ProcessStartInfo
        {
            FileName = "node",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string unpacked = Path.Combine(deps, "root");
        string unpackedNode = Path.Combine(unpacked, "usr", "bin", "node");
        bool onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "node")));
        if (!onPath && File.Exists(unpackedNode))
        {
            string multiArch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
            start.FileName = unpackedNode;
            start.Environment["LD_LIBRARY_PATH"] = Path.Combine(unpacked, "usr", "lib", multiArch);
        }
        return start;
    }

    private void OnOutput(string? line)
    {
        if (line is not null && ListeningLine().Match(line) is { Success: true } match)
        {
            _listening.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    private void OnError(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_errors)
        {
            _errors.AppendLine(line);
        }
    }

    private int WaitUntilListening()
    {
        var exited = _process.WaitForExitAsync();
        var first = Task.WhenAny(_listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
        if (first == _listening.Task)
        {
            return _listening.Task.Result;
        }
        string reason = "s3rver did not start listening within 30 s";
        if (first == exited)
        {
            // Waiting without a limit also lets the last error lines arrive.
            _process.WaitForExit();
            reason = $"s3rver exited with code {_process.ExitCode}";
        }
        Dispose();
        string errors;
        lock (_errors)
        {
            errors = _errors.ToString().Trim();
        }
        throw new InvalidOperationException($"{reason}: {errors}; {SetupHint}");
    }
}
