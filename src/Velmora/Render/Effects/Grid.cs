/*
 * Draws the grid with one instanced draw per cell, sharing a mesh, a material and two property
 * blocks. OnFrame rebuilds those when the mesh is missing or settingsChangedSinceInit is set,
 * finds the cell under the mouse, then loops over the cells. Code that changes the border or a
 * colour must set that flag; width and height are read afresh each frame and need no flag.
 */
using System.Numerics;
using Velmora.Engine;

/// <summary>
/// A developer's grid of <see cref="width"/> × <see cref="height"/> flat cells centred on the origin,
/// drawn every frame; the cell under the mouse is drawn in <see cref="highlightColour"/>.
/// </summary>
public sealed class Grid : Component
{
    public int width = 16;
    public int height = 9;
    public float cellBorder = 0.05f;
    public Color colour = new(0.2f, 0.2f, 0.2f, 1);
    public Color highlightColour = new(1, 0.4f, 0.4f, 1);
    public Mesh? cellMesh;
    public Material? material;
    public MaterialPropertyBlock? defaultCellMaterialProperties;
    public MaterialPropertyBlock? highlightedCellMaterialProperties;
    public bool settingsChangedSinceInit;

    /// <summary>
    /// Overwritten for each cell, so the draws need no new array.
    /// </summary>
    private Matrix4x4[] _one = new Matrix4x4[1];

    /// <summary>The cell under the mouse, (-1, -1) when there is no main camera.</summary>
    public (int Column, int Row) HighlightedCell { get; private set; } = (-1, -1);

    protected override void OnFrame()
    {
        if (settingsChangedSinceInit || cellMesh is null)
        {
            Rebuild();
        }
        HighlightedCell = CellUnderMouse();
        for (int column = 0; column < width; column++)
        {
            for (int row = 0; row < height; row++)
            {
                var block = (column, row) == HighlightedCell ? highlightedCellMaterialProperties : defaultCellMaterialProperties;
                _one[0] = Matrix4x4.CreateTranslation(CellCentre(column, row));
                SceneObject.World.Graphics.InstancedDraws.DrawMeshInstanced(cellMesh!, 0, material!, _one, 1, block, layer: SceneObject.Layer);
            }
        }
    }

    /// <summary>
    /// Cells are one unit apart: with 16 columns the centres run from -7.5 to 7.5, and with 9 rows
    /// from -4 to 4.
    /// </summary>
    public Vector3 CellCentre(int column, int row) => new(column - (width - 1) / 2f, row - (height - 1) / 2f, 0);

    /// <summary>
    /// Undoes CellCentre: at width 16, x = -7.5 becomes 0.5 and truncates to column 0. The result
    /// is not limited to the grid; x = 20 gives column 28, which matches no cell, so nothing is
    /// highlighted.
    /// </summary>
    private (int, int) CellUnderMouse()
    {
        var world = SceneObject.World;
        if (Camera.MainOf(world) is not { } camera)
        {
            return (-1, -1);
        }
        var mouse = world.UI.Input.MousePosition;
        // The cells lie at z = 0, so the camera's distance from that plane is passed as the depth.
        var m = camera.ScreenToWorldPoint(new Vector3(mouse, MathF.Abs(camera.Transform.Position.Z)));
        // Truncated toward zero, as the cells are counted.
        return ((int)(m.X + (width - 1) / 2f + 0.5f), (int)(m.Y + (height - 1) / 2f + 0.5f));
    }

    private void Rebuild()
    {
        settingsChangedSinceInit = false;
        material ??= new Material("Grid cell", "Unlit/Color");
        defaultCellMaterialProperties = new MaterialPropertyBlock();
        defaultCellMaterialProperties.SetColor(Material.BaseColorProperty, colour);
        highlightedCellMaterialProperties = new MaterialPropertyBlock();
        highlightedCellMaterialProperties.SetColor(Material.BaseColorProperty, highlightColour);
        cellMesh ??= new Mesh { Name = "Grid cell" };
        // A mesh assigned from outside is kept as an object, but its geometry is replaced here.
        cellMesh.Clear();
        // A border of 0.05 gives a half-size of 0.45: a cell 0.9 wide with a gap of 0.1 to its
        // neighbour.
        float s = 0.5f - cellBorder;
        cellMesh.SetVertices([new(-s, s, 0), new(s, s, 0), new(-s, -s, 0), new(s, -s, 0)]);
        // Two triangles sharing the edge between corners 1 and 2, wound the same way so that both
        // face the same side.
        cellMesh.SetTriangles([0, 1, 2, 1, 3, 2]);
    }
}
