namespace Velmora.Engine;

/// <summary>
/// Loads packaged assets from files below one root folder by "/"-separated path without extension,
/// looking first in the overlay folders laid over it (a script set's own assets), in their order.
/// The reader of the asked type picks the file by its extension. A loaded asset is handed out again
/// for as long as something holds it. A path that is rooted or climbs out of the root is refused:
/// every failure gives null and a log line, never an exception. Main thread only (a later load may
/// read its file on a pool task, but hands the asset over on the main thread).
/// </summary>
public sealed class AssetStore
{
    private readonly List<IAssetReader> _readers = [new TemplateReader(), new TextAssetReader(), new AudioClipReader(), new ModelReader(), new MaterialReader(), new RenderPipelineConfigurationReader(), new TextureAssetReader()];
    private readonly Dictionary<string, WeakReference<Asset>> _loaded = [];

    private readonly FrameClock _clock;

    /// <summary>A store over <paramref name="root"/> and its overlays; later loads complete on the frames of <paramref name="clock"/> (a world's).</summary>
    public AssetStore(FrameClock clock, string root, IEnumerable<string>? overlays = null)
    {
        _clock = clock;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Roots = [.. (overlays ?? []).Select(o => Path.TrimEndingDirectorySeparator(Path.GetFullPath(o))), Root];
    }

    /// <summary>The packaged folder the overlays lie over.</summary>
    public string Root { get; }

    /// <summary>The folders searched, in order: the overlays, then <see cref="Root"/>.</summary>
    public IReadOnlyList<string> Roots { get; }

    /// <summary>Adds a reader for another asset type (textures, clips, meshes, fonts).</summary>
    public void AddReader(IAssetReader reader) => _readers.Add(reader);

    /// <summary>The asset at the path that is a <paramref name="type"/> (any asset when null), or null.</summary>
    public Asset? Load(string? path, Type? type = null)
    {
        type ??= typeof(Asset);
        if (AssetPaths.Resolve(Root, path) is null)
        {
            EngineLog.Error($"Packaged asset path '{path}' is refused: it must be a relative path inside the asset folder.");
            return null;
        }
        if (Locate(path!, type) is not { } found)
        {
            EngineLog.Warning($"No packaged {type.Name} at '{path}'.");
            return null;
        }
        return LoadFile(found.Reader, found.File, path!);
    }

    public T? Load<T>(string? path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>
    /// Every asset of type T in the folder at <paramref name="folder"/> and below, in path order, over
    /// every root (an overlay's asset hides the packaged one at the same path); empty (with a log line)
    /// for a refused folder or one no root has. Files that fail to read are left out.
    /// </summary>
    public List<T> LoadAll<T>(string? folder) where T : Asset
    {
        var files = new SortedDictionary<string, (IAssetReader Reader, string File)>(StringComparer.Ordinal);
        var readers = _readers.Where(r => typeof(T).IsAssignableFrom(r.AssetType)).ToList();
        bool anyFolder = false;
        foreach (string root in Roots)
        {
            string? directory = string.IsNullOrEmpty(folder) ? root : AssetPaths.Resolve(root, folder);
            if (directory is null || !Directory.Exists(directory))
            {
                continue;
            }
            anyFolder = true;
            foreach (string file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
            {
                var reader = readers.FirstOrDefault(r => r.Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase)));
                if (reader is null)
                {
                    continue;
                }
                string extension = reader.Extensions.First(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase));
                string path = Path.GetRelativePath(root, file[..^extension.Length]).Replace(Path.DirectorySeparatorChar, '/');
                files.TryAdd(path, (reader, file));
            }
        }
        var found = new List<T>();
        if (!anyFolder)
        {
            EngineLog.Warning($"No packaged folder '{folder}'.");
            return found;
        }
        foreach (var (path, (reader, file)) in files)
        {
            if (LoadFile(reader, file, path) is T asset)
            {
                found.Add(asset);
            }
        }
        return found;
    }

    /// <summary>
    /// Starts a load that completes on a later frame of the store's clock. A file whose reader can
    /// read off the main thread (models, textures) is read on a pool task from now on and taken in at
    /// the request's first check in a later frame, waiting for the read if it is not done; anything
    /// else is loaded at that check.
    /// </summary>
    public AssetRequest LoadLater(string? path, Type? type = null)
    {
        type ??= typeof(Asset);
        var clock = _clock;
        if (AssetPaths.Resolve(Root, path) is null || Locate(path!, type) is not { } found || !found.Reader.ReadsOffMainThread
            || IsHeld(found.File))
        {
            return new AssetRequest(path, clock, () => Load(path, type));
        }
        var reader = found.Reader;
        string file = found.File;
        var reading = Task.Run(() => reader.Read(file));
        return new AssetRequest(path, clock, () => TakeIn(file, path!, () => reading.GetAwaiter().GetResult()));
    }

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

    private (IAssetReader Reader, string File)? Locate(string path, Type type)
    {
        foreach (string root in Roots)
        {
            string? basePath = AssetPaths.Resolve(root, path);
            if (basePath is null)
            {
                continue;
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
                        return (reader, file);
                    }
                }
            }
        }
        return null;
    }

    private bool IsHeld(string file) => _loaded.TryGetValue(file, out var entry) && entry.TryGetTarget(out _);

    private Asset? LoadFile(IAssetReader reader, string file, string path) => TakeIn(file, path, () => reader.Read(file));

    // An asset of the file that is still held wins over a second read of it.
    private Asset? TakeIn(string file, string path, Func<Asset> read)
    {
        if (_loaded.TryGetValue(file, out var entry) && entry.TryGetTarget(out var held))
        {
            return held;
        }
        Asset asset;
        try
        {
            asset = read();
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
