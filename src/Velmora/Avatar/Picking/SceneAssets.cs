using Velmora.Engine;

/// <summary>Two objects placed in the scene that the scripts take from it.</summary>
public sealed class SceneAssets : Component
{
    public SceneObject? Environment;

    public SceneObject? FlashLight;
}
