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
}
