/*
 * Runs one picture fetch per component. Mount adds the component to a scene object and Set stores
 * the URL, the mode and the callback; OnFirstRun then starts RequestTexture as a routine, so Set
 * has to come before the first run. The routine reads the cache file or goes to the network, and
 * passes the texture, or null on failure, to OnTexture, which acts on the run type. Successful
 * network bodies are written to disk, where later requests for the same URL string find them.
 */
using System.Collections;
using Velmora.Engine;

/// <summary>
/// Fetches one picture by URL through a disk cache under the persistent data folder ("_ImageCaches/",
/// one file per URL named by the URL's MD5), then puts it into the object's image or raw-image
/// control (<see cref="RunType.Mount"/>) or hands it to a callback (<see cref="RunType.Download"/>).
/// A cache file that cannot be decoded is deleted, so the next fetch goes to the network. Main
/// thread only.
/// </summary>
public sealed partial class ImageDownloader : Component
{
    public enum RunType
    {
        Mount = 0,
        Download = 1,
    }

    private string _url = "";
    private RunType _runType;
    private Action<Texture?>? _callback;
    /// <summary>
    /// Read once when the component is created, so a later change of the setting does not alter a
    /// download already set up.
    /// </summary>
    private bool _compress = enableCompress;

    /// <summary>The fixed URL.</summary>
    public string url => _url;

    public RunType runType => _runType;

    /// <summary>
    /// Replaces the downloaders already on the object with a new one. A missing or destroyed target
    /// or an empty URL gives the callback null at once and leaves a running downloader untouched.
    /// </summary>
    public static void Mount(SceneObject? target, string url, Action<Texture?>? callback)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(url))
        {
            callback?.Invoke(null);
            return;
        }
        foreach (var running in target.GetComponents<ImageDownloader>())
        {
            running.Destroy();
        }
        target.AddComponent<ImageDownloader>().Set(FixUrl(url), RunType.Mount, callback);
    }

    /// <summary>"http://" (or "https://" for an "https:" address) + the address without its scheme and leading "/".</summary>
    public static string FixUrl(string url)
    {
        string scheme = url.StartsWith("https:", StringComparison.Ordinal) ? "https://" : "http://";
        string rest = url.StartsWith("http:", StringComparison.Ordinal) ? url[5..]
            : url.StartsWith("https:", StringComparison.Ordinal) ? url[6..]
            : url;
        return scheme + rest.TrimStart('/');
    }

    /// <summary>
    /// The trailing "/" matters, because RequestTexture appends the file name directly.
    /// </summary>
    public static string GetCacheDir() => Folders.PersistentData + "/_ImageCaches/";

    /// <summary>Deletes every file and sub-folder of the cache folder; errors are swallowed.</summary>
    public static void CleanCacheImages()
    {
        // The first error ends the walk, so files and folders not yet reached stay on disk.
        try
        {
            var folder = new DirectoryInfo(GetCacheDir());
            if (!folder.Exists)
            {
                return;
            }
            foreach (var file in folder.GetFiles())
            {
                file.Delete();
            }
            foreach (var sub in folder.GetDirectories())
            {
                sub.Delete(recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public static string GetStrMD5(string text, bool upper) => TextUtil.GetStrMD5(text, upper);

    /// <summary>Writes the bytes over the file, making its folder; false for an empty path or a folder that cannot be made.</summary>
    public static bool WriteFile(byte[] bytes, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        string folder = Path.GetDirectoryName(path) ?? "";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("can not make directory from path: " + folder);
            return false;
        }
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        // OpenOrCreate keeps the old content; without this cut, 3 bytes written over a 10-byte
        // file would leave 7 old bytes at the end.
        file.SetLength(0);
        file.Write(bytes);
        return true;
    }

    /// <summary>
    /// The callback gets null for a rejected URL, a failed request or content that gives no
    /// texture. It runs before the request is disposed.
    /// </summary>
    public IEnumerator RequestTexture(string url, Action<Texture?> callback)
    {
        _url = url;
        string path = GetCacheDir() + GetStrMD5(url, false) + ".img";
        bool fromCache = File.Exists(path);
        // Only a network fetch can be compressed; a cache file is loaded through the texture
        // request whatever the setting.
        bool compressed = !fromCache && _compress;
        WebRequest request;
        try
        {
            if (fromCache)
            {
                request = WebRequest.GetTexture("file://" + path);
            }
            else if (compressed)
            {
                request = WebRequest.Get(url);
                request.SetRequestHeader("Accept-Encoding", "gzip,deflate");
            }
            else
            {
                request = WebRequest.GetTexture(url);
            }
        }
        catch (ArgumentException e)
        {
            EngineLog.Error("request [" + url + "] error : " + e.Message);
            callback(null);
            yield break;
        }

        using (request)
        {
            yield return request.Send(SceneObject.World);
            Texture? texture = null;
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                EngineLog.Error("request [" + url + "] error : " + request.Error);
            }
            else
            {
                // The compressed request is a plain one, so its body is decoded here, while the
                // texture request's handler already holds the texture.
                texture = compressed ? Decode(request.DownloadHandler?.Data) : (request.DownloadHandler as DownloadTextureHandler)?.Texture;
                if (texture is null)
                {
                    EngineLog.Error("get texture content failed from ：" + url);
                    // A bad cache file is removed but not fetched again in this run; the caller
                    // gets null, and the next request for the URL finds no file.
                    if (fromCache)
                    {
                        File.Delete(path);
                    }
                }
                else if (!fromCache)
                {
                    // Stored only once a texture came out of the body. The return value is
                    // ignored, so a cache folder that cannot be made does not keep the texture
                    // from the callback.
                    WriteFile(request.DownloadHandler!.Data!, path);
                }
            }
            callback(texture);
        }
    }

    protected override void OnFirstRun()
    {
        if (string.IsNullOrEmpty(_url))
        {
            EngineLog.Error("url is null");
            return;
        }
        StartRoutine(RequestTexture(_url, OnTexture));
    }

    private void Set(string url, RunType runType, Action<Texture?>? callback)
    {
        _url = url;
        _runType = runType;
        _callback = callback;
    }

    /// <summary>
    /// Download mode destroys the whole scene object after the callback, not just this component,
    /// so it needs an object of its own. In Mount mode a null texture leaves the control's present
    /// picture in place.
    /// </summary>
    private void OnTexture(Texture? texture)
    {
        if (_runType == RunType.Download)
        {
            _callback?.Invoke(texture);
            SceneObject.Destroy();
            return;
        }
        if (texture is null)
        {
            _callback?.Invoke(null);
            return;
        }
        // An Image wins over a RawImage when the object has both; with neither, the callback still
        // receives the texture.
        if (SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = null;
            image.Sprite = new Sprite(texture);
        }
        else if (SceneObject.GetComponent<RawImage>() is { } raw)
        {
            raw.Texture = null;
            raw.Texture = texture;
        }
        _callback?.Invoke(texture);
    }

    /// <summary>
    /// Turns an empty body or a decoder exception of the listed kinds into null, which
    /// RequestTexture logs as missing content and does not cache.
    /// </summary>
    private static Texture? Decode(byte[]? body)
    {
        if (body is null || body.Length == 0)
        {
            return null;
        }
        try
        {
            return TextureDecoder.Decode("download", body);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private sealed class Settings
    {
        public bool enableCompress;
    }
}
