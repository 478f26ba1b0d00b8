namespace Velmora.Engine;

/// <summary>
/// Base of the components that change a graphic's vertices: each time the graphic on the same object
/// builds what it draws, the effect gets its vertices to read and change.
/// </summary>
public abstract class MeshEffect : UIBehaviour
{
    public abstract void ModifyMesh(VertexHelper vh);
}
