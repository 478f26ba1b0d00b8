namespace Velmora.Engine;

/// <summary>
/// Draws a mesh at its object's transform with its materials, lit by the scene's one light. A renderer
/// without material draws with <see cref="Color"/>.
/// </summary>
public sealed class MeshRenderer : MaterialRenderer
{
    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    protected internal override void OnEnable() => SceneObject.World.Tracked.MeshRenderers.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.MeshRenderers.Leave(this);
}
