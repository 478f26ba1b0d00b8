using Velmora.Engine;

namespace Velmora;

public sealed partial class WebSocketClient
{
    /// <summary>The last address passed to <see cref="Connect"/> in the running world; before that the run's default address setting.</summary>
    public static string Address
    {
        get => AddressOf(World.Running).Value;
        set => AddressOf(World.Running).Value = value;
    }
}
