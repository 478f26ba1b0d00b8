using System.Runtime.CompilerServices;
using System.Text;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The app's search order for script text, installed as the binding layer's file reader: a verified
/// downloaded file first, then the packaged scripts under "Lua/" and its fixed sub-folders (or the
/// folder given with --scripts in their place), then the binding layer's own folders.
/// </summary>
public sealed class LuaResLoader : LuaFileReader
{
    /// <summary>Sub-folders of the packaged script folder, in search order.</summary>
    private static readonly string[] _packagedFolders = ["", "Common/", "LuaFrameWork/", "Game/", "Event/", "Proto/", "Global/"];

    private static readonly ConditionalWeakTable<AssetStore, LuaScriptAssetReader> _storesWithReader = new();

    private readonly DownloadedScripts _downloaded;
    private readonly string? _scriptsFolder;
    private readonly World _world;

    /// <summary>The search of the world's run: its downloaded-script folder, script folder, publisher key and asset store.</summary>
    public LuaResLoader(World world)
        : this(world, string.Format("{0}/{1}/Lua", world.PersistentData, LuaConst.osDir), world.Settings.ScriptsFolder, world.Settings.ScriptPublisherKey)
    {
    }

    /// <param name="world">The run whose asset store holds the packaged scripts and whose standard error hears of passed-over downloads.</param>
    /// <param name="downloadFolder">The downloaded-script folder.</param>
    /// <param name="scriptsFolder">A folder that takes the place of the packaged "Lua" folder, or null.</param>
    /// <param name="publisherKey">The key downloaded scripts must be signed with, or null.</param>
    public LuaResLoader(World world, string downloadFolder, string? scriptsFolder, string? publisherKey)
    {
        _world = world;
        _downloaded = new DownloadedScripts(downloadFolder, publisherKey, world);
        _scriptsFolder = scriptsFolder;
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (!IsScriptName(fileName))
        {
            return null;
        }
        string name = RelativePath(fileName);
        if (Path.IsPathRooted(name))
        {
            if (_downloaded.Contains(name))
            {
                return _downloaded.Read(name);
            }
            return File.Exists(name) ? File.ReadAllBytes(name) : null;
        }
        // A relative name stays inside the search folders: climbing out with ".." could reach the
        // download folder without its signature check.
        if (name.Split('/').Contains(".."))
        {
            return null;
        }
        return _downloaded.Read(string.Format("{0}/{1}", _downloaded.Folder, name))
            ?? ReadPackaged(name)
            ?? base.ReadFile(fileName);
    }

    public override string FindFileError(string fileName)
    {
        string name = RelativePath(fileName);
        if (Path.IsPathRooted(name))
        {
            return $"\n\tno file '{name}'";
        }
        string stem = name[..^".lua".Length];
        var text = new StringBuilder();
        foreach (string folder in SearchFolders)
        {
            text.Append("\n\tno file '").Append(folder).Append("/?.lua'");
        }
        if (_scriptsFolder is not null)
        {
            // The folder given with --scripts, which stands in for the packaged scripts.
            foreach (string folder in _packagedFolders)
            {
                text.Append("\n\tno file '").Append(Path.TrimEndingDirectorySeparator(_scriptsFolder)).Append('/').Append(folder).Append("?.lua'");
            }
        }
        text.Append("\n\tno file './Resources/?.lua'");
        text.Append("\n\tno file '").Append(_downloaded.Folder).Append("/?.lua'");
        return text.Replace("?", stem).ToString();
    }

    private byte[]? ReadPackaged(string name)
    {
        if (_scriptsFolder is not null)
        {
            foreach (string folder in _packagedFolders)
            {
                string path = Path.Combine(_scriptsFolder, folder + name);
                if (File.Exists(path))
                {
                    return File.ReadAllBytes(path);
                }
            }
            return null;
        }
        var store = _world.Assets;
        _storesWithReader.GetValue(store, static s =>
        {
            var reader = new LuaScriptAssetReader();
            s.AddReader(reader);
            return reader;
        });
        string stem = name[..^".lua".Length];
        foreach (string folder in _packagedFolders)
        {
            string assetPath = "Lua/" + folder + stem;
            // Checked first so that the misses of the search leave no warnings in the store's log.
            if (!store.Roots.Any(root => File.Exists(Path.Combine(root, assetPath + ".lua"))))
            {
                continue;
            }
            if (store.Load<LuaScriptAsset>(assetPath) is { } asset)
            {
                byte[] bytes = asset.Bytes;
                store.Release(asset);
                return bytes;
            }
        }
        return null;
    }
}
