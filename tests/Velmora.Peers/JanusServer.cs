/*
 * Runs a private `janus` process that tests can reach over HTTP. Start locates the program and its
 * modules, settles the port, writes the configuration into a fresh temporary folder, launches the
 * process and polls the API until it answers. The constructor is private and only stores what
 * Start has built, so a caller gets an instance only once it is serving. The instance owns both
 * process and folder: Dispose ends the first, then deletes the second, and a failed wait goes
 * through the same Dispose before it throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Peers;

/// <summary>
/// A Janus server of our own on loopback: the installed `janus` (from the system or the set-up's
/// unpacked packages) with only its AudioBridge plugin and HTTP API, configured in a folder of its
/// own, serving voice rooms at <see cref="ApiUrl"/>. Stopped and its folder removed on dispose.
/// </summary>
public sealed class JanusServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private JanusServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        ApiUrl = new Uri($"http://127.0.0.1:{port}/janus");
    }

    public Uri ApiUrl { get; }

    /// <summary>The janus program on the PATH, or null when it is not installed.</summary>
    public static string? FindProgram() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "janus"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts a server on <paramref name="port"/> (0: a free one) and waits until its API answers.</summary>
    public static JanusServer Start(int port = 0)
    {
        string program = FindProgram() ?? throw new InvalidOperationException("janus is not installed (scripts/setup.sh installs it)");
        string modules = FindModules(program);
        // Binding to port 0 makes the system pick a free port, whose number is read while the
        // listener still holds it. The listener is released at the end of this block, before janus
        // has to bind the same port. The number is needed this early because it goes into both the
        // transport's configuration and ApiUrl.
        if (port == 0)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string folder = Directory.CreateTempSubdirectory("velmora-janus-").FullName;
        string Folder(string name) => Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        // "none" stays empty: it is given below as the events and loggers folder, so janus finds
        // no modules of those kinds to load.
        string plugins = Folder("plugins"), transports = Folder("transports"), none = Folder("none");
        // Janus loads every module in its folders: these hold only the two it needs.
        File.CreateSymbolicLink(Path.Combine(plugins, "libjanus_audiobridge.so"), Path.Combine(modules, "plugins", "libjanus_audiobridge.so"));
        File.CreateSymbolicLink(Path.Combine(transports, "libjanus_http.so"), Path.Combine(modules, "transports", "libjanus_http.so"));
        // With the $$ prefix only doubled braces are filled in; the single ones are literal braces
        // of the configuration syntax.
        File.WriteAllText(Path.Combine(folder, "janus.jcfg"), $$"""
            general: {
              configs_folder = "{{folder}}"
              plugins_folder = "{{plugins}}"
              transports_folder = "{{transports}}"
              events_folder = "{{none}}"
              loggers_folder = "{{none}}"
              interface = "127.0.0.1"
              debug_level = 3
            }
            nat: {
              ice_ignore_list = "vmnet"
            }
            """);
        File.WriteAllText(Path.Combine(folder, "janus.transport.http.jcfg"), $$"""
            general: {
              http = true
              port = {{port}}
              ip = "127.0.0.1"
              base_path = "/janus"
            }
            admin: {
              admin_http = false
            }
            """);
        File.WriteAllText(Path.Combine(folder, "janus.plugin.audiobridge.jcfg"), """
            general: {
              local_ip = "127.0.0.1"
            }
            """);
        var start = new ProcessStartInfo(program, ["-F", folder, "-C", Path.Combine(folder, "janus.jcfg"), "-L", Path.Combine(folder, "janus.log")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("janus did not start");
        // The empty handlers and the two Begin calls drain the redirected pipes. Unread, a full
        // pipe would block janus on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new JanusServer(process, folder, port);
        server.WaitUntilServing();
        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill returns before the process is gone, so the wait keeps janus from still using
            // the folder while it is deleted.
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The folder of Janus's plugins and transports beside the program: prefix/lib/(arch)/janus.</summary>
    private static string FindModules(string program)
    {
        // Two steps up from the program give the prefix: /usr/bin/janus leads to /usr, and a match
        // is then /usr/lib/x86_64-linux-gnu/janus. The architecture folder is not computed; the
        // first one that holds the AudioBridge plugin is taken.
        string prefix = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(program)))!;
        return Directory.EnumerateDirectories(Path.Combine(prefix, "lib")).Select(dir => Path.Combine(dir, "janus"))
            .FirstOrDefault(dir => File.Exists(Path.Combine(dir, "plugins", "libjanus_audiobridge.so")))
            ?? throw new InvalidOperationException($"janus's AudioBridge plugin is not under {prefix}/lib");
    }

    private void WaitUntilServing()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(15);
        // Ends early when the process exits, since no later poll could succeed. A single request
        // is limited to one second, so the wait can run slightly past the 15.
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                // Blocking on Result wraps a refused connection or a timeout in an
                // AggregateException. The catch below treats that as "not up yet", and an error
                // status likewise leads to another try.
                using var reply = http.GetAsync(new Uri(ApiUrl + "/info")).Result;
                if (reply.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(50);
        }
        // Read before Dispose, which deletes the folder with the log in it.
        string log = File.Exists(Path.Combine(_folder, "janus.log")) ? File.ReadAllText(Path.Combine(_folder, "janus.log")) : "";
        Dispose();
        throw new InvalidOperationException($"janus did not start serving: {log}");
    }
}
