namespace Velmora.Engine;

public sealed partial class Model
{
    /// <summary>
    /// Makes the objects under <paramref name="parent"/> (at the top of the running world's scene when
    /// null). With <paramref name="active"/> false the top object stays inactive, so no component of
    /// the copy runs until it is activated.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool active = true) =>
        InstantiateIn(parent?.SceneObject.World ?? World.Running, parent, active);
}
