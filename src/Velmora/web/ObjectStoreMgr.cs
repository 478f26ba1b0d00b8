
/// <summary>Uploads to and downloads from object storage (placeholder until object storage is built).</summary>
public sealed class ObjectStoreMgr : IManager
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
