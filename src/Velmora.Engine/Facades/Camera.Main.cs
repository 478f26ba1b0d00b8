namespace Velmora.Engine;

public sealed partial class Camera
{
    /// <summary>The running world's main camera (<see cref="MainOf"/>), or null.</summary>
    public static Camera? Main => MainOf(World.Running);
}
