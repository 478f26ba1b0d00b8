namespace Velmora.Engine;

public sealed partial class SceneObject
{
    /// <summary>Makes a new, active object at the top of the running world's scene.</summary>
    public SceneObject(string name = "Object")
        : this(World.Running, name)
    {
    }
}
