using Velmora.Engine;

namespace Velmora;

public sealed partial class NetworkSprites
{
    /// <summary>The running world's sprites.</summary>
    public static NetworkSprites Current => Of(World.Running);
}
