namespace Velmora.Engine;

public sealed partial class Template
{
    /// <summary>
    /// Makes the objects under <paramref name="parent"/> (at the top of the running world's scene when
    /// null), adds the components and sets their fields, then activates the tree.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null) => InstantiateIn(parent?.SceneObject.World ?? World.Running, parent);
}
