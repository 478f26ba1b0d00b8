namespace Velmora.Engine;

/// <summary>
/// Draws a mesh at its object's transform with a basic lit material: its colour lit by one light from
/// above and in front of the scene plus an even ambient share, so faces read as solid shapes.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Named shader properties that effects on the object drive.</summary>
    public Material Material { get; set; } = new();

    protected internal override void OnEnable() => SceneObject.World.Tracked.MeshRenderers.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.MeshRenderers.Leave(this);
}
