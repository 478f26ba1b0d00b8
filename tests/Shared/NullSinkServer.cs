using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Engine.Desktop;

namespace Velmora.Testing;

/// <summary>
/// A private PulseAudio server with one null sink, started when the test assembly loads (before any
/// test can initialise OpenAL, which picks its sound server once per process) and ended when it exits.
/// Every OpenAL output of the assembly, and each process started with <see cref="ClientEnvironment"/>,
/// then plays into the null sink, and its monitor can be recorded. PulseAudio is the system's or the
/// set-up's copy in .deps, found on PATH (scripts/env.sh adds .deps to it).
/// </summary>
internal static partial class NullSinkServer
{
    public const string SinkName = "velmora_test";

    private static readonly StringBuilder _output = new();
    private static Process? _server;
    private static string? _socket;

    /// <summary>The Debian package of the sound tests that is not there, or null when all are.</summary>
    public static string? MissingPackage { get; } =
        FindCommand("pulseaudio") is null ? "pulseaudio"
        : FindCommand("parec") is null ? "pulseaudio-utils"
        : OpenAlOutput.LibraryPath is null ? "libopenal1"
        : null;

    /// <summary>The variables that point a sound client at the server; fails with the server's own words when it did not start.</summary>
    public static IReadOnlyDictionary<string, string> ClientEnvironment
    {
        get
        {
            if (_socket is null)
            {
                lock (_output)
                {
                    throw new InvalidOperationException($"the PulseAudio null-sink server did not start:\n{_output}");
                }
            }
            // OpenAL Soft is kept to its PulseAudio backend, so it never plays to a real device instead.
            return new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + _socket, ["ALSOFT_DRIVERS"] = "pulse" };
        }
    }

    /// <summary>The first file called <paramref name="name"/> in a folder on PATH, or null.</summary>
    public static string? FindCommand(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    [ModuleInitializer]
    internal static void Start()
    {
        // Until the server runs, OpenAL Soft is kept to its silent backend: a test process, or an app
        // it starts, neither plays to the machine's device nor probes sound cards it may not have.
        SetForThisProcessAndItsChildren("ALSOFT_DRIVERS", "null");
        if (MissingPackage is not null)
        {
            return;
        }
        string pulseaudio = FindCommand("pulseaudio")!;
        string folder = Directory.CreateTempSubdirectory("velmora-pulse-").FullName;
        string socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "-F", "/dev/null",
            $"--load=module-null-sink sink_name={SinkName} rate=48000",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
        })
        {
            start.ArgumentList.Add(argument);
        }
        // Its modules lie beside it, also when it runs from .deps rather than where it was built for.
        if (ModulesFolder(pulseaudio) is { } modules)
        {
            start.ArgumentList.Add("--dl-search-path=" + modules);
        }
        // The server keeps its runtime files in the test's folder, not the user's.
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        try
        {
            _server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Keep($"{pulseaudio} did not start: {e.Message}");
            return;
        }
        _server.OutputDataReceived += (_, e) => Keep(e.Data);
        _server.ErrorDataReceived += (_, e) => Keep(e.Data);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        for (int i = 0; i < 100 && !File.Exists(socket) && !_server.HasExited; i++)
        {
            Thread.Sleep(50);
        }
        if (!File.Exists(socket))
        {
            Keep(_server.HasExited ? $"{pulseaudio} exited at start with code {_server.ExitCode}" : $"{pulseaudio} did not open its socket within 5 s");
            Stop();
            return;
        }
        _socket = socket;
        foreach (var (name, value) in ClientEnvironment)
        {
            SetForThisProcessAndItsChildren(name, value);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>
    /// OpenAL's sound-server client reads the native environment, and the processes a test starts (the
    /// app) take the managed one: both get the variable, so no test plays to the machine's own device.
    /// </summary>
    private static void SetForThisProcessAndItsChildren(string name, string value)
    {
        setenv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>The modules folder of the installation the program belongs to (prefix/lib/pulse-VERSION/modules).</summary>
    private static string? ModulesFolder(string program)
    {
        string real = File.ResolveLinkTarget(program, returnFinalTarget: true)?.FullName ?? program;
        string lib = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(real)!)!, "lib");
        return Directory.Exists(lib)
            ? Directory.GetDirectories(lib, "pulse-*").Select(d => Path.Combine(d, "modules")).FirstOrDefault(Directory.Exists)
            : null;
    }

    private static void Keep(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    private static void Stop()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(2000);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>
/// A test that plays into the null-sink server: skipped, naming the package, only where the set-up
/// could not install or fetch one of the sound tests' packages. A server that does not start fails
/// the test instead, with its own output.
/// </summary>
public sealed class NullSinkFactAttribute : FactAttribute
{
    /// <param name="window">Whether the test also opens the window, and so needs a display.</param>
    public NullSinkFactAttribute(bool window = false)
    {
        if (NullSinkServer.MissingPackage is { } package)
        {
            Skip = $"needs the Debian package {package}, which scripts/setup.sh installs (as root) or fetches into .deps/; run the tests through ./test.sh";
        }
        else if (window && !DesktopHost.DisplayAvailable)
        {
            Skip = WindowFactAttribute.NoDisplay;
        }
    }
}
