using System.Collections;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Turns a picture path or URL into a sprite: from memory, else from the disk cache below the web
/// resources' "Image/" folder, else from the network, filling both caches. One per run of the world.
/// Names that would become files are used as paths only when they stay inside the cache folder;
/// any other name (another user's icon name with "..", say) is hashed like an address of another host.
/// </summary>
public sealed partial class NetworkSprites
{
    private readonly Dictionary<string, Sprite> _loadedSpriteRes = [];
    private string? _webResourceRoot;

    /// <summary>The sprites of the world's run.</summary>
    public static NetworkSprites Of(World world) => world.RunState.Get<NetworkSprites>();

    /// <summary>The local root of web resources, ending in "/": the download manager's, unless set.</summary>
    public string WebResourceRoot
    {
        get => _webResourceRoot ?? GameMain.Manager<DownloadManager>()?.ProjectRootWebResourceUrl ?? "";
        set => _webResourceRoot = value;
    }

    /// <summary>The disk cache of pictures, ending in "/".</summary>
    public string ImageRoot => WebResourceRoot + "Image/";

    /// <summary>Sprites held in memory, by cache name.</summary>
    public Dictionary<string, Sprite> Loaded => _loadedSpriteRes;

    /// <summary>Sprites held in memory.</summary>
    public int Count => _loadedSpriteRes.Count;

    /// <summary>Forgets every sprite held in memory (the download manager's stop).</summary>
    public void Clear() => _loadedSpriteRes.Clear();

    /// <summary>
    /// The cache name of a path or URL: an address below the media root gives its object key, an
    /// address of another host the MD5 of the address with ".png" (as written) or ".jpg", and a bare
    /// name itself; a key or bare name that would leave the cache folder is hashed instead.
    /// </summary>
    public string CacheName(string path, out bool remote)
    {
        string name = path;
        remote = false;
        string mediaRoot = ObjectStoreMgr.StoreFileSer;
        if (mediaRoot.Length > 0 && name.Contains(mediaRoot, StringComparison.Ordinal))
        {
            name = name.Replace(mediaRoot, "", StringComparison.Ordinal);
            remote = true;
        }
        if (name.Contains("://", StringComparison.Ordinal))
        {
            remote = true;
            return HashedName(name);
        }
        return StaysInCache(name) ? name : HashedName(name);
    }

    /// <summary>Calls <paramref name="loaded"/> once with the sprite, or <paramref name="failed"/> when there is none (an empty path among them).</summary>
    public void Load(string? path, Action<Sprite>? loaded, Action? failed = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            failed?.Invoke();
            return;
        }
        string name = CacheName(path, out bool remote);
        if (_loadedSpriteRes.TryGetValue(name, out var cached))
        {
            loaded?.Invoke(cached);
            return;
        }
        string file = ImageRoot + name;
        string source;
        string? saveTo = null;
        if (File.Exists(file))
        {
            source = new Uri(file).AbsoluteUri;
        }
        else
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"NetworkSprites: no cache folder for the picture {name}: {e.Message}");
                failed?.Invoke();
                return;
            }
            source = remote ? path : ObjectStoreMgr.StoreFileSer + "image/" + path;
            saveTo = file;
        }
        var root = GameMain.Instance;
        if (root is null)
        {
            failed?.Invoke();
            return;
        }
        root.StartRoutine(Fetch(source, name, saveTo, loaded, failed, root.SceneObject.World));
    }

    private IEnumerator Fetch(string source, string name, string? saveTo, Action<Sprite>? loaded, Action? failed, World world)
    {
        using var request = WebRequest.GetTexture(source);
        yield return request.Send(world);
        if (request.Result != WebRequestResult.Success || request.DownloadHandler is not DownloadTextureHandler { Texture: { } texture } handler)
        {
            failed?.Invoke();
            yield break;
        }
        var sprite = new Sprite(texture, null, name);
        _loadedSpriteRes[name] = sprite;
        if (saveTo is not null)
        {
            try
            {
                File.WriteAllBytes(saveTo, handler.Data!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"NetworkSprites: the picture {name} could not be kept on disk: {e.Message}");
            }
        }
        loaded?.Invoke(sprite);
    }

    private static string HashedName(string name)
    {
        string extension = Path.GetExtension(name);
        string lower = extension.ToLowerInvariant();
        bool asJpg = extension.Length == 0 || name.Contains(".jpg", StringComparison.Ordinal) || (lower != ".png" && lower != ".jpg");
        return MD5Utils.GetMD5FromString(name) + (asJpg ? ".jpg" : extension);
    }

    // A name becomes a path below the cache folder only when it cannot point anywhere else.
    private bool StaysInCache(string name)
    {
        return !name.Contains("..", StringComparison.Ordinal) && PathUnderRoot.Resolve(ImageRoot, name) is not null;
    }
}
