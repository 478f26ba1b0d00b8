namespace Velmora.Engine;

/// <summary>
/// Holds the mesh its object draws and hands it to the object's <see cref="MeshRenderer"/>, so code
/// can fill a mesh of its own and have it drawn.
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh
    {
        get;
        set
        {
            field = value;
            HandOver();
        }
    }

    protected internal override void OnCreated() => HandOver();

    private void HandOver()
    {
        if (SceneObject?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = Mesh;
        }
    }
}
