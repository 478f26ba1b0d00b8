namespace Velmora;

/// <summary>Starts and stops the script host (placeholder until the script host is built).</summary>
public sealed class LuaManager : IManager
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
