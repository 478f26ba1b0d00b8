using System.Numerics;
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Scrolling;

/// <summary>
/// A virtualised view of a list of items, moved by its <see cref="scroller"/> (on the same object when
/// not set). Items stand in rows of <see cref="Columns"/> cells (one for a list) along the scroller's
/// axis: <see cref="paddingHead"/> before the first row, <see cref="spacing"/> between rows,
/// <see cref="paddingTail"/> after the last. Only the rows in the viewport have cells: a pool of rows,
/// as many as the viewport can show at once, is made from <see cref="CellTemplate"/> and reused, row r
/// in pool slot r modulo the pool size, so a cell is filled again only when it takes another item.
/// After filling a cell the view calls <see cref="RendererItem"/>.
/// </summary>
public abstract class ScrollView<TItem, TContext> : MonoUI where TContext : ScrollContext, new()
{
    private readonly List<CellRow> _rows = [];
    private IList<TItem> _items = [];
    private Action<float>? _onScrolled;
    private bool _ready;
    private bool _refreshAll;
    private int _poolSize;
    private int _builtColumns;

    /// <summary>The scroller that moves the view; the one on the view's object when not set.</summary>
    [LuaHidden]
    public Scroller? scroller;

    /// <summary>Where cells are made; the scroller's viewport (or the scroller's own rect) when not set.</summary>
    [LuaHidden]
    public RectTransform? cellContainer;

    [LuaHidden]
    public float paddingHead;

    [LuaHidden]
    public float paddingTail;

    [LuaHidden]
    public float spacing;

    /// <summary>One pooled row: its root object and its cells.</summary>
    protected sealed class CellRow(SceneObject root, ScrollCell<TItem, TContext>[] cells)
    {
        public SceneObject Root { get; } = root;

        public ScrollCell<TItem, TContext>[] Cells { get; } = cells;

        /// <summary>The row shown; -1 while unused.</summary>
        public int Row { get; set; } = -1;
    }

    [LuaHidden]
    public TContext Context { get; } = new();

    [LuaHidden]
    public IList<TItem> ItemsSource => _items;

    /// <summary>Number of items in the current item source.</summary>
    public int DataCount => _items.Count;

    /// <summary>Number of cells made so far: bounded by the viewport, not by the data.</summary>
    [LuaHidden]
    public int LiveCellCount
    {
        get
        {
            int count = 0;
            foreach (var row in _rows)
            {
                count += row.Cells.Length;
            }
            return count;
        }
    }

    /// <summary>Cell length along the scroll axis.</summary>
    protected abstract float CellSize { get; }

    /// <summary>The object copied for each cell; its root carries the cell component.</summary>
    protected abstract SceneObject? CellTemplate { get; }

    /// <summary>Cells per row.</summary>
    protected virtual int Columns => 1;

    protected ScrollAxis Axis => scroller?.Axis ?? ScrollAxis.Vertical;

    protected RectTransform Container => cellContainer ?? scroller?.Viewport ?? scroller?.RectTransform ?? RectTransform;

    private int RowCount => (_items.Count + _builtColumns - 1) / Math.Max(1, _builtColumns);

    private float Step => CellSize + spacing;

    /// <summary>Shows <paramref name="items"/> in place of the current items.</summary>
    public void UpdateContents(IList<TItem> items)
    {
        _items = items;
        Relayout();
    }

    /// <summary>Fills every cell in view again.</summary>
    public void Refresh()
    {
        _refreshAll = true;
        if (_ready)
        {
            UpdateCells(scroller!.Position);
        }
    }

    /// <summary>Works out the rows, the pool and the scroller's range again, and fills every cell in view.</summary>
    protected void Relayout()
    {
        if (!EnsureReady())
        {
            return;
        }
        int columns = Math.Max(1, Columns);
        if (columns != _builtColumns)
        {
            DestroyRows();
            _builtColumns = columns;
        }
        float step = Step;
        float view = scroller!.ViewportLength;
        int rows = RowCount;
        float content = paddingHead + paddingTail + rows * CellSize + Math.Max(0, rows - 1) * spacing;
        int pool = Math.Min(rows, (int)MathF.Ceiling(view / MathF.Max(1e-3f, step)) + 1);
        if (pool != _poolSize)
        {
            _poolSize = pool;
            foreach (var row in _rows)
            {
                Hide(row);
            }
        }
        while (_rows.Count < _poolSize)
        {
            _rows.Add(MakeRow(_rows.Count));
        }
        _refreshAll = true;
        scroller.SetRange((content - view) / step, step);
        UpdateCells(scroller.Position);
    }

    /// <summary>Scrolls so that row of <paramref name="index"/> lies at <paramref name="alignment"/> (0 start, 1 end) of the viewport.</summary>
    protected void ScrollToIndex(int index, float duration, Ease easing, float alignment, Action? onComplete = null)
    {
        if (EnsureReady())
        {
            scroller!.ScrollTo(PositionOf(index, alignment), duration, easing, onComplete);
        }
    }

    protected void JumpToIndex(int index, float alignment)
    {
        if (EnsureReady())
        {
            scroller!.JumpTo(PositionOf(index, alignment));
        }
    }

    /// <summary>The scroller position at which the row of <paramref name="index"/> starts at alignment × (viewport − cell) from the viewport's start.</summary>
    private float PositionOf(int index, float alignment)
    {
        int row = index / Math.Max(1, _builtColumns == 0 ? Columns : _builtColumns);
        float offset = paddingHead + row * Step - alignment * (scroller!.ViewportLength - CellSize);
        return offset / Step;
    }

    /// <summary>Called after a cell has been filled, with its place in the pool, its data index and its object.</summary>
    protected virtual void RendererItem(int vIndex, int lIndex, SceneObject go)
    {
    }

    /// <summary>The view's one-time set-up, before its first layout; subclasses add theirs.</summary>
    protected virtual void OnViewInitialize()
    {
    }

    protected override void OnFirstRun()
    {
        if (EnsureReady() && _rows.Count == 0)
        {
            Relayout();
        }
    }

    protected override void OnDestroying()
    {
        if (_onScrolled is not null)
        {
            scroller?.OnValueChanged.RemoveListener(_onScrolled);
        }
    }

    private bool EnsureReady()
    {
        if (_ready)
        {
            return true;
        }
        scroller ??= SceneObject.GetComponent<Scroller>();
        if (scroller is null)
        {
            Log.Error($"The scroll view '{Name}' has no scroller.");
            return false;
        }
        _ready = true;
        _onScrolled = UpdateCells;
        scroller.OnValueChanged.AddListener(_onScrolled);
        OnViewInitialize();
        return true;
    }

    /// <summary>A new row for pool slot <paramref name="slot"/>; the list makes one cell, a grid its cell group.</summary>
    protected virtual CellRow MakeRow(int slot)
    {
        var cell = MakeCell(Container.Transform, slot);
        return new CellRow(cell.SceneObject, [cell]);
    }

    /// <summary>
    /// A copy of the cell template under <paramref name="parent"/>, hidden, anchored at the viewport's
    /// start and sized along the axis, told its context and pool place, then initialised.
    /// </summary>
    protected ScrollCell<TItem, TContext> MakeCell(Transform parent, int vIndex, int column = -1)
    {
        var template = CellTemplate ?? throw new InvalidOperationException($"The scroll view '{Name}' has no cell template.");
        var copy = ObjectCopier.Copy(template, parent);
        var cell = copy.GetComponent<ScrollCell<TItem, TContext>>()
            ?? throw new InvalidOperationException($"The cell template '{template.Name}' of '{Name}' has no cell component.");
        var rect = cell.RectTransform;
        var size = rect.Size;
        cell.Axis = Axis;
        bool vertical = Axis == ScrollAxis.Vertical;
        if (column < 0)
        {
            // A list cell keeps its own cross size and stands in the middle across.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            rect.SizeDelta = vertical ? size with { Y = CellSize } : size with { X = CellSize };
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            cell.CrossPosition = CrossPositionOf(column);
        }
        cell.Context = Context;
        cell.vIndex = vIndex;
        cell.Index = -1;
        cell.SetVisible(false);
        cell.Initialize();
        return cell;
    }

    /// <summary>Where a grid column starts across the axis.</summary>
    protected virtual float CrossPositionOf(int column) => 0;

    private void DestroyRows()
    {
        foreach (var row in _rows)
        {
            row.Root.Destroy();
        }
        _rows.Clear();
        _poolSize = 0;
    }

    private static void Hide(CellRow row)
    {
        row.Row = -1;
        foreach (var cell in row.Cells)
        {
            cell.Index = -1;
            cell.SetVisible(false);
        }
    }

    /// <summary>Places the rows in view at scroller position <paramref name="position"/>, filling those that take new items.</summary>
    private void UpdateCells(float position)
    {
        if (_poolSize == 0)
        {
            _refreshAll = false;
            return;
        }
        float step = Step;
        float view = scroller!.ViewportLength;
        float scrolled = position * step;
        int first = Math.Max(0, (int)MathF.Floor((scrolled - paddingHead - CellSize) / step) + 1);
        int last = Math.Min(RowCount - 1, (int)MathF.Ceiling((scrolled + view - paddingHead) / step) - 1);
        // A slot that another row in view takes is refilled, not hidden: switching objects off and
        // on again costs more than filling them.
        int span = last - first + 1;
        for (int slot = 0; slot < _rows.Count; slot++)
        {
            var row = _rows[slot];
            bool taken = span > 0 && (span >= _poolSize || (((slot - first) % _poolSize) + _poolSize) % _poolSize < span);
            if (!taken)
            {
                Hide(row);
            }
            else if (_refreshAll)
            {
                row.Row = -1;
            }
        }
        _refreshAll = false;
        for (int r = first; r <= last; r++)
        {
            var row = _rows[r % _poolSize];
            if (row.Row != r)
            {
                Fill(row, r);
            }
            float local = paddingHead + r * step - scrolled;
            float normalized = view > CellSize ? local / (view - CellSize) : 0;
            foreach (var cell in row.Cells)
            {
                if (cell.Index >= 0)
                {
                    cell.UpdatePosition(normalized, local);
                }
            }
        }
    }

    private void Fill(CellRow row, int r)
    {
        row.Row = r;
        var cells = row.Cells;
        for (int j = 0; j < cells.Length; j++)
        {
            var cell = cells[j];
            int index = r * _builtColumns + j;
            if (index >= _items.Count)
            {
                cell.Index = -1;
                cell.SetVisible(false);
                continue;
            }
            cell.Index = index;
            cell.SetVisible(true);
            cell.UpdateContent(_items[index]);
            RendererItem(cell.vIndex, index, cell.SceneObject);
        }
    }
}
