using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Scrolling;

/// <summary>
/// A virtualised grid: items fill rows of as many <see cref="cellSize"/> cells as fit across the
/// viewport with <see cref="startAxisSpacing"/> between them (the block centred across), and the rows
/// scroll like a list's cells. Each pooled row is a <see cref="CellGroup"/> object holding its cells.
/// The subclass names its cell template in <see cref="SetupCellTemplate"/>.
/// </summary>
public abstract class GridScrollView<TItem, TContext> : ScrollView<TItem, TContext> where TContext : GridScrollContext, new()
{
    private GridScrollCell<TItem, TContext>? _cellTemplate;

    [LuaHidden]
    public Vector2 cellSize = new(100, 100);

    /// <summary>Gap between the cells of a row.</summary>
    [LuaHidden]
    public float startAxisSpacing;

    /// <summary>The object of one pooled row of the grid.</summary>
    public sealed class CellGroup : UIBehaviour
    {
        public ScrollCell<TItem, TContext>[] Cells { get; set; } = [];
    }

    protected override float CellSize => Axis == ScrollAxis.Vertical ? cellSize.Y : cellSize.X;

    protected override SceneObject? CellTemplate => _cellTemplate?.SceneObject;

    private float CrossCell => Axis == ScrollAxis.Vertical ? cellSize.X : cellSize.Y;

    private float CrossLength
    {
        get
        {
            var size = Container.Size;
            return Axis == ScrollAxis.Vertical ? size.X : size.Y;
        }
    }

    protected override int Columns => Math.Max(1, (int)MathF.Floor((CrossLength + startAxisSpacing) / (CrossCell + startAxisSpacing)));

    /// <summary>Names the cell template, with <see cref="Setup"/>.</summary>
    protected abstract void SetupCellTemplate();

    protected void Setup(GridScrollCell<TItem, TContext>? cellTemplate) => _cellTemplate = cellTemplate;

    /// <summary>The grid's set-up: its cell template, and the row width its cells read from the context.</summary>
    protected override void OnViewInitialize()
    {
        SetupCellTemplate();
        Context.Columns = Columns;
    }

    protected override float CrossPositionOf(int column)
    {
        int columns = Context.Columns;
        float block = columns * CrossCell + (columns - 1) * startAxisSpacing;
        return MathF.Max(0, (CrossLength - block) / 2) + column * (CrossCell + startAxisSpacing);
    }

    protected override CellRow MakeRow(int slot)
    {
        Context.Columns = Columns;
        var group = new SceneObject(SceneObject.World, "CellGroup");
        group.Transform.SetParent(Container.Transform, false);
        var rect = group.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var cells = new ScrollCell<TItem, TContext>[Context.Columns];
        for (int j = 0; j < cells.Length; j++)
        {
            cells[j] = MakeCell(group.Transform, slot * cells.Length + j, j);
            cells[j].RectTransform.SizeDelta = cellSize;
        }
        group.AddComponent<CellGroup>().Cells = cells;
        return new CellRow(group, cells);
    }
}
