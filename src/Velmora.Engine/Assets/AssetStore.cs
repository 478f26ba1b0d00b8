namespace Velmora.Engine;

/// <summary>
/// Loads packaged assets from files below one root folder by "/"-separated path without extension.
/// The reader of the asked type picks the file by its extension. A loaded asset is handed out again
/// for as long as something holds it. A path that is rooted or climbs out of the root is refused:
/// every failure gives null and a log line, never an exception. Main thread only.
/// </summary>
public sealed class AssetStore
{
    private readonly List<IAssetReader> _readers = [new TemplateReader(), new TextAssetReader(), new AudioClipReader(), new ModelReader(), new MaterialReader(), new TextureAssetReader()];
    private readonly Dictionary<string, WeakReference<Asset>> _loaded = [];

    public AssetStore(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    /// <summary>Adds a reader for another asset type (textures, clips, meshes, fonts).</summary>
    public void AddReader(IAssetReader reader) => _readers.Add(reader);

    /// <summary>The asset at the path that is a <paramref name="type"/> (any asset when null), or null.</summary>
    public Asset? Load(string? path, Type? type = null)
    {
        type ??= typeof(Asset);
        string? basePath = AssetPaths.Resolve(Root, path);
        if (basePath is null)
        {
            EngineLog.Error($"Packaged asset path '{path}' is refused: it must be a relative path inside the asset folder.");
            return null;
        }
        foreach (var reader in _readers)
        {
            if (!type.IsAssignableFrom(reader.AssetType))
            {
                continue;
            }
            foreach (var extension in reader.Extensions)
            {
                string file = basePath + extension;
                if (File.Exists(file))
                {
                    return LoadFile(reader, file, path!);
                }
            }
        }
        EngineLog.Warning($"No packaged {type.Name} at '{path}'.");
        return null;
    }

    public T? Load<T>(string? path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>
    /// Every asset of type T in the folder at <paramref name="folder"/> and below, in path order; empty
    /// (with a log line) for a refused or missing folder. Files that fail to read are left out.
    /// </summary>
    public List<T> LoadAll<T>(string? folder) where T : Asset
    {
        var found = new List<T>();
        string? directory = string.IsNullOrEmpty(folder) ? Root : AssetPaths.Resolve(Root, folder);
        if (directory is null || !Directory.Exists(directory))
        {
            EngineLog.Warning($"No packaged folder '{folder}'.");
            return found;
        }
        var readers = _readers.Where(r => typeof(T).IsAssignableFrom(r.AssetType)).ToList();
        foreach (string file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var reader = readers.FirstOrDefault(r => r.Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase)));
            if (reader is null)
            {
                continue;
            }
            string extension = reader.Extensions.First(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase));
            string path = Path.GetRelativePath(Root, file[..^extension.Length]).Replace(Path.DirectorySeparatorChar, '/');
            if (LoadFile(reader, file, path) is T asset)
            {
                found.Add(asset);
            }
        }
        return found;
    }

    /// <summary>Starts a load that completes on a later frame of the running world.</summary>
    public AssetRequest LoadLater(string? path, Type? type = null) => new(path, World.Running.Clock, () => Load(path, type));

    public AssetRequest LoadLater<T>(string? path) where T : Asset => LoadLater(path, typeof(T));

    /// <summary>Forgets the asset and frees what it holds; a later load reads the file again.</summary>
    public void Release(Asset? asset)
    {
        if (asset is null)
        {
            return;
        }
        foreach (var (file, entry) in _loaded)
        {
            if (entry.TryGetTarget(out var held) && held == asset)
            {
                _loaded.Remove(file);
            }
        }
        asset.Release();
    }

    /// <summary>Forgets the assets nothing holds any more.</summary>
    public void UnloadUnused()
    {
        foreach (var (file, entry) in _loaded)
        {
            if (!entry.TryGetTarget(out _))
            {
                _loaded.Remove(file);
            }
        }
    }

    /// <summary>How many loaded assets the store still knows.</summary>
    public int LoadedCount => _loaded.Count;

    private Asset? LoadFile(IAssetReader reader, string file, string path)
    {
        if (_loaded.TryGetValue(file, out var entry) && entry.TryGetTarget(out var held))
        {
            return held;
        }
        Asset asset;
        try
        {
            asset = reader.Read(file);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Packaged asset '{path}' could not be read: {e.Message}");
            return null;
        }
        asset.Path = path;
        _loaded[file] = new WeakReference<Asset>(asset);
        return asset;
    }
}
