using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop.Tests.Audio;

/// <summary>
/// A private PulseAudio server with one null sink, started when this test assembly loads (before any
/// test can initialise OpenAL, which picks its sound server once per process) and ended when it exits.
/// Every OpenAL output of the assembly then plays into the null sink, and its monitor can be recorded.
/// </summary>
internal static partial class NullSinkServer
{
    public const string SinkName = "velmora_test";

    private static Process? _server;

    /// <summary>Why the server is not there, or null when it runs.</summary>
    public static string? Unavailable { get; private set; } = "not started";

    [ModuleInitializer]
    internal static void Start()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-pulse-").FullName;
        string socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo("pulseaudio")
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
        // The server keeps its runtime files in the test's folder, not the user's.
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        try
        {
            _server = Process.Start(start)!;
            _server.OutputDataReceived += (_, _) => { };
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginOutputReadLine();
            _server.BeginErrorReadLine();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"PulseAudio is not installed ({e.Message}); apt-get install pulseaudio";
            return;
        }
        for (int i = 0; i < 100 && !File.Exists(socket) && !_server.HasExited; i++)
        {
            Thread.Sleep(50);
        }
        if (!File.Exists(socket))
        {
            Unavailable = _server.HasExited ? $"PulseAudio exited at start with code {_server.ExitCode}" : "PulseAudio did not open its socket within 5 s";
            Stop();
            return;
        }
        // OpenAL's sound-server client reads these from the native environment.
        setenv("PULSE_SERVER", "unix:" + socket, 1);
        setenv("ALSOFT_DRIVERS", "pulse", 1);
        Unavailable = null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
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

/// <summary>A test that needs the null-sink server: skipped, with the reason, when PulseAudio cannot start.</summary>
public sealed class NullSinkFactAttribute : FactAttribute
{
    public NullSinkFactAttribute()
    {
        if (NullSinkServer.Unavailable is { } reason)
        {
            Skip = "needs a PulseAudio null sink: " + reason;
        }
        else if (!OpenAlOutput.LibraryAvailable)
        {
            Skip = "needs OpenAL Soft: apt-get install libopenal1";
        }
    }
}
