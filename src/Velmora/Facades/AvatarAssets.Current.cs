using Velmora.Engine;

namespace Velmora;

public sealed partial class AvatarAssets
{
    /// <summary>The running world's avatar assets.</summary>
    public static AvatarAssets Current => World.Running.RunState.Get<AvatarAssets>();
}
