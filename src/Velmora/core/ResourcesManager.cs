namespace Velmora;

/// <summary>Loads packaged assets for the rest of the system (placeholder until asset loading is built).</summary>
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
}
