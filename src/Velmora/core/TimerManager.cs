namespace Velmora;

/// <summary>Millisecond and frame timers (placeholder until the timers are built).</summary>
public sealed class TimerManager : IManager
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
