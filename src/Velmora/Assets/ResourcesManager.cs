using System.Collections;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Loads packaged assets for the rest of the system: each load runs as a frame routine on the root
/// object and hands its asset (null when there is none) to the callback in a later frame. Loads are
/// not shared: two requests for one path run two loads. When the root object goes, pending loads
/// stop without calling back.
/// </summary>
public sealed class ResourcesManager : IManager
{
    public void Init()
    {
    }

    public void Update()
    {
    }

    public void Stop()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    /// <summary>Starts loading the asset at the "/"-separated path without extension ("Dress/Config/AvatarDataConfig") and returns at once.</summary>
    public void LoadAsset(string path, Action<Asset?>? callback)
    {
        var root = GameMain.Instance;
        if (root is null)
        {
            return;
        }
        root.StartRoutine(Load(path, callback));
    }

    /// <summary>Hands the sprite of a downloaded or cached picture to the callback, through the download manager; only on success.</summary>
    public void LoadNetWorkSprite(string filePath, Action<Sprite>? callback) =>
        GameMain.Manager<DownloadManager>()?.LoadNetWorkSprite(filePath, callback);

    private static IEnumerator Load(string path, Action<Asset?>? callback)
    {
        var request = PackagedAssets.LoadLater(path);
        while (!request.IsDone)
        {
            yield return null;
        }
        callback?.Invoke(request.Asset);
    }
}
