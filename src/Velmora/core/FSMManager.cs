namespace Velmora;

/// <summary>Steps every state machine once per frame (placeholder until the state machines are built).</summary>
public sealed class FSMManager : IManager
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
