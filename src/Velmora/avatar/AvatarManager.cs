namespace Velmora;

/// <summary>Builds and keeps the avatars (placeholder until the avatars are built).</summary>
public sealed class AvatarManager : IManager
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
