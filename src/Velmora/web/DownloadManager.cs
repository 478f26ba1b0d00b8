using Velmora.Engine;

namespace Velmora;

/// <summary>The download queue and download roots (placeholder until downloads are built).</summary>
public sealed class DownloadManager : IManager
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

    /// <summary>Hands the sprite of a picture path or URL to the callback, from memory, disk or the network; only on success.</summary>
    public void LoadNetWorkSprite(string filePath, Action<Sprite>? callback) => NetworkSprites.Current.Load(filePath, callback);
}
