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

    /// <summary>Picture downloads are not built yet, so no sprite is ever handed on (the callback runs only on success).</summary>
    public void LoadNetWorkSprite(string filePath, Action<Sprite>? callback)
    {
    }
}
