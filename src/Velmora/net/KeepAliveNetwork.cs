
/// <summary>The server connections (placeholder until the connections are built).</summary>
public sealed class KeepAliveNetwork : IManager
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
