using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Tests.Script;

/// <summary>
/// A headless world with script folders of its own in a temporary folder: packaged scripts under
/// assets/Lua, the downloaded-script folder under the persistent data folder, and an optional
/// --scripts folder. Script print output and the engine log are captured; the host starts with
/// <see cref="Start"/>, through the script manager as the root object would.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    private readonly StringWriter _out = new();
    private readonly bool _launch;
    private readonly LuaManager _manager;

    /// <param name="launch">Start in the application's first scene, so that the root object's own
    /// script manager starts the host on the first frame.</param>
    /// <param name="publisherKey">The key downloaded scripts must be signed with, or none.</param>
    public ScriptHost(IEnumerable<SceneDefinition>? scenes = null, bool launch = false, string? publisherKey = null)
    {
        _launch = launch;
        if (launch)
        {
            scenes = [FirstScene.Definition];
        }
        Root = Directory.CreateTempSubdirectory("velmora-script-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Assets);
        LaunchAssets.WriteTo(Assets, entryScript: false);
        Host = new HeadlessHost(scenes, new RunSettings { PersistentData = Path.Combine(Root, "data"), ScriptPublisherKey = publisherKey });
        _manager = new LuaManager(Host.World);
        Host.World.Out = _out;
        Host.World.Log.WriteToConsole = false;
        Host.World.Log.Written += OnLog;
        Host.World.Assets = new AssetStore(Host.World.Clock, Assets);
        Host.Start();
    }

    public string Root { get; }

    public string Assets { get; }

    public string Downloaded => string.Format("{0}/{1}/Lua", Host.World.PersistentData, LuaConst.osDir);

    public HeadlessHost Host { get; }

    /// <summary>The script manager: the root object's when launched, else one of the fixture's own.</summary>
    public LuaManager Manager => _launch ? GameMain.Manager<LuaManager>()! : _manager;

    public List<(LogKind Kind, string Text)> Log { get; } = [];

    /// <summary>Lines the scripts printed so far.</summary>
    public string[] Printed => _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    public bool Logged(LogKind kind, string part) => Log.Any(e => e.Kind == kind && e.Text.Contains(part, StringComparison.Ordinal));

    public string Packaged(string relativePath, string text) => Write(Path.Combine(Assets, "Lua", relativePath), text);

    public string Download(string relativePath, string text) => Write(Path.Combine(Downloaded, relativePath), text);

    public static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a manifest of the downloaded files' digests and signs it with <paramref name="key"/>.</summary>
    public void SignDownloads(ECDsa key, params string[] files)
    {
        var entries = files.Select(f =>
            $"\"{f}\": \"{Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(Downloaded, f))))}\"");
        byte[] manifest = Encoding.UTF8.GetBytes("{\"files\": {" + string.Join(", ", entries) + "}}");
        Directory.CreateDirectory(Downloaded);
        File.WriteAllBytes(Path.Combine(Downloaded, "manifest.json"), manifest);
        File.WriteAllBytes(Path.Combine(Downloaded, "manifest.sig"),
            key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    public void Start()
    {
        if (!_launch)
        {
            Manager.Init();
            return;
        }
        Host.Step();
        // Start-up silences the logs; the tests read them.
        Host.World.Log.Enabled = true;
        DebugLog.Level = LogLevel.Normal;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        Host.World.Log.Written -= OnLog;
        Directory.Delete(Root, recursive: true);
    }

    // Worker threads write to the log too.
    private void OnLog(LogKind kind, string text)
    {
        lock (Log)
        {
            Log.Add((kind, text));
        }
    }
}
