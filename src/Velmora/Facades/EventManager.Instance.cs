using Velmora.Engine;

public partial class EventManager
{
    /// <summary>The running world's hub, made on first use.</summary>
    public static EventManager instance => Of(World.Running);
}
