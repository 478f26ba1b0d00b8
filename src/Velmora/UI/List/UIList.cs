using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// A long list of data items shown with a small, fixed set of cell views. It sits on the content of a
/// scroll view: its own rect is the content, the scroll view's rect the viewport. One record per item
/// keeps the item's place and visibility; a free view is attached when an item comes into view and
/// let go when it leaves. The scripts fill the views (<see cref="itemRenderer"/>), may size the items
/// (<see cref="itemCalcViewRect"/>) and hear of views let go (<see cref="itemReturnPool"/>). Besides a
/// fixed-size grid in four directions there are two chat modes, in which items stack by their own heights.
/// </summary>
public class UIList : UIBehaviour, IUIList
{
    /// <summary>x: gap between columns, y: gap between rows.</summary>
    [LuaHidden]
    public Vector2 m_spacing;

    /// <summary>Default cell size.</summary>
    [LuaHidden]
    public Vector2 m_itemRect;

    /// <summary>Name of the cell template in the UI template folder.</summary>
    [LuaHidden]
    public string? m_itemName;

    [LuaHidden]
    public ScrollRect? scrollRect;

    [LuaHidden]
    public EUIListLayout layout;

    /// <summary>Number of cell views to make; 0 = worked out from the viewport.</summary>
    [LuaHidden]
    public int m_MaxCount;

    [LuaHidden]
    public bool m_chatList;

    [LuaHidden]
    public bool m_simple_chatList;

    [LuaHidden]
    public UIKeyBoardAdapter? keyBoardAdapter;

    [LuaHidden]
    public int keyBoardAdapterIndex;

    public ListCalcViewRect? itemCalcViewRect { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public ListItemReturnPool? itemReturnPool { get; set; }

    public ListItemClick? onClickItem { get; set; }

    /// <summary>Item count last asked for.</summary>
    public int numItems;

    /// <summary>Item count laid out.</summary>
    [LuaHidden]
    public int count;

    public float total_heigth;

    public float total_width;

    /// <summary>A relayout of item sizes is pending.</summary>
    public bool needUpdateLayout;

    [LuaHidden]
    public Vector2 tmpValue;

    [LuaHidden]
    public bool goTop;

    [LuaHidden]
    public int keepPosition;

    [LuaHidden]
    public int changeNum;

    [LuaHidden]
    public RectTransform? rt;

    [LuaHidden]
    public RectTransform? scrRect;

    [LuaHidden]
    public RectTransform? listRect;

    [LuaHidden]
    public List<UIListItemLogic> listLogic = [];

    [LuaHidden]
    public float logicheight;

    [LuaHidden]
    public int mMaxCount;

    [LuaHidden]
    public Vector2 tmpVector2;

    [LuaHidden]
    public ListCells Cells { get; } = new();

    [LuaHidden]
    public Vector3 Bottom2TopScale = new(1, -1, 1);

    [LuaHidden]
    public Vector2 scroll_value;

    private readonly Action<Vector2> _onScroll;

    // What makes a scrolled frame cost the cells in view rather than the items. While no record moved
    // or changed its size since the last visibility pass, and the records' spans along the scrolled
    // axis both rise with the index, the records in view are one index range, found by halving, and
    // only the records entering or leaving it change. The frame step visits only the records in view
    // or holding a view: no other record's step does anything.
    private readonly VisibleRange _range = new();

    public UIList() => _onScroll = OnScroll;

    public Vector2 Spacing => m_spacing;

    public Vector2 itemRect
    {
        get => m_itemRect;
        set
        {
            m_itemRect = value;
            GeometryChanged();
        }
    }

    /// <summary>A record moved or changed size, or the default size changed: the next visibility pass looks at every record.</summary>
    internal void GeometryChanged() => _range.Invalidate();

    public EUIListLayout Layout => layout;

    public bool IsChatList => m_chatList;

    public bool IsSimpleChatList => m_simple_chatList;

    public float view_width => ViewSize.X;

    public float view_heigth => ViewSize.Y;

    private Vector2 ViewSize => scrRect?.Size ?? Vector2.Zero;

    private bool Horizontal => scrollRect is { Horizontal: true };

    private bool Vertical => scrollRect is { Vertical: true };

    private bool RunsSideways => layout is EUIListLayout.Left2Right or EUIListLayout.Right2Left;

    /// <summary>max(1, trunc(q)); an infinite or undefined quotient gives 1.</summary>
    internal static int AtLeastOne(float quotient) => float.IsFinite(quotient) ? Math.Max(1, (int)quotient) : 1;

    protected override void OnCreated()
    {
        rt = RectTransform;
        listRect = rt;
        scrRect = scrollRect?.RectTransform;
        Cells.Load(Transform, m_itemName);
    }

    protected override void OnEnable()
    {
        if (scrollRect is null)
        {
            return;
        }
        if (layout == EUIListLayout.Bottom2Top)
        {
            scrollRect.Transform.LocalScale = Bottom2TopScale;
        }
        scrollRect.OnValueChanged.AddListener(_onScroll);
    }

    protected override void OnDisable() => scrollRect?.OnValueChanged.RemoveListener(_onScroll);

    protected override void OnDestroying()
    {
        Clear();
        Cells.ForgetTemplate();
    }

    protected override void OnFirstRun()
    {
        int size = m_MaxCount;
        if (size == 0)
        {
            var view = ViewSize;
            int columns = AtLeastOne(view.X / m_itemRect.X);
            int rows = AtLeastOne(view.Y / m_itemRect.Y);
            int cells = columns * rows;
            int extra = Horizontal ? 2 * rows : Vertical ? 2 * columns : cells / 2;
            mMaxCount = cells;
            size = cells + extra;
            if (m_chatList)
            {
                size *= 2;
            }
        }
        for (int i = Cells.itemViewPool.Count; i < size; i++)
        {
            Cells.Recycle(CreateItem());
        }
    }

    protected override void OnFrame() => FrameStep();

    public void SetNumItems(int num)
    {
        changeNum = numItems - num;
        numItems = count = num;
        ResizeContent();
        Rebuild();
        if (m_chatList)
        {
            goTop = true;
        }
    }

    /// <summary>Like <see cref="SetNumItems"/>, but a chat list keeps its scrolled place.</summary>
    public void SetNumItemsKeep(int num)
    {
        numItems = count = num;
        float keptY = 0;
        if (m_chatList)
        {
            float y = rt!.AnchoredPosition.Y;
            keptY = y < view_heigth ? view_heigth : y;
        }
        ResizeContent();
        Rebuild();
        if (m_chatList)
        {
            goTop = false;
            keepPosition = 2;
            rt!.AnchoredPosition = rt.AnchoredPosition with { Y = keptY };
        }
    }

    /// <summary>Ends the list's use: callbacks dropped, records and views let go.</summary>
    public void Clear()
    {
        itemRenderer = null;
        itemCalcViewRect = null;
        itemReturnPool = null;
        foreach (var record in listLogic)
        {
            record.Clear();
            UIListItemLogicPool.Of(SceneObject.World).Recycle(record);
        }
        listLogic.Clear();
        Cells.Clear();
        _range.Invalidate();
    }

    public void Recycle(IUIListItem? view) => Cells.Recycle(view);

    /// <summary>A free view, or null; none is made.</summary>
    public IUIListItem? TryGetView() => Cells.TryTake();

    public UIListItemLogic? GetItemLogicBy(int index) => index >= 0 && index < count && index < listLogic.Count ? listLogic[index] : null;

    /// <summary>Adds <paramref name="n"/> records at the end, placed.</summary>
    [LuaHidden]
    public void AddItems(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var record = UIListItemLogicPool.Of(SceneObject.World).Get();
            listLogic.Add(record);
            record.Initialize(listLogic.Count - 1, this);
        }
        _range.Invalidate();
    }

    /// <summary>Removes <paramref name="n"/> records from the end.</summary>
    [LuaHidden]
    public void RemoveItems(int n)
    {
        for (int i = 0; i < n && listLogic.Count > 0; i++)
        {
            var record = listLogic[^1];
            listLogic.RemoveAt(listLogic.Count - 1);
            record.Clear();
            UIListItemLogicPool.Of(SceneObject.World).Recycle(record);
        }
        _range.Invalidate();
    }

    /// <summary>Takes the default cell size from a view when none is set.</summary>
    [LuaHidden]
    public void MeasureItemRect()
    {
        var view = TryGetView() ?? CreateItem();
        if (view is null)
        {
            return;
        }
        if (m_itemRect.LengthSquared() < 1e-10f)
        {
            itemRect = view.rt.Size;
        }
        Recycle(view);
    }

    private IUIListItem? CreateItem()
    {
        if (Cells.Make() is not { } view)
        {
            return null;
        }
        (view.GO!.GetComponent<RectTransform>() ?? view.rt).SetSize(m_itemRect);
        return view;
    }

    private void ResizeContent()
    {
        if (rt is null)
        {
            return;
        }
        var view = ViewSize;
        if (Horizontal)
        {
            int rows = AtLeastOne((view.Y + 0.001f + m_spacing.Y) / (m_spacing.Y + m_itemRect.Y));
            int columns = (int)MathF.Ceiling(count / (float)rows);
            total_width = (m_spacing.X + m_itemRect.X) * columns;
            total_heigth = view.Y;
            rt.SetInsetAndSizeFromParentEdge(layout == EUIListLayout.Right2Left ? RectEdge.Right : RectEdge.Left, 0, total_width);
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, view.Y);
        }
        else if (Vertical)
        {
            SetVerticalSize(0);
        }
        else
        {
            return;
        }
        scrollRect!.VerticalScrollbar?.Value = 1;
        scrollRect.HorizontalScrollbar?.Value = 1;
    }

    /// <summary>Sizes a vertically scrolled content to <paramref name="h"/>; 0 means the grid's height (nothing in chat mode).</summary>
    private void SetVerticalSize(float h)
    {
        var view = ViewSize;
        if (h == 0)
        {
            if (m_chatList)
            {
                return;
            }
            int columns = AtLeastOne((view.X + 0.001f + m_spacing.X) / (m_spacing.X + m_itemRect.X));
            int rows = (int)MathF.Ceiling(count / (float)columns);
            h = (m_spacing.Y + m_itemRect.Y) * rows;
        }
        total_heigth = h;
        total_width = view.X;
        rt!.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, view.X);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, h);
    }

    private void Rebuild()
    {
        foreach (var record in listLogic)
        {
            record.Clear();
            UIListItemLogicPool.Of(SceneObject.World).Recycle(record);
        }
        listLogic.Clear();
        for (int i = 0; i < count; i++)
        {
            var record = UIListItemLogicPool.Of(SceneObject.World).Get();
            record.Initialize(i, this);
            listLogic.Add(record);
        }
        UpdateVisibility(RunsSideways ? Vector2.Zero : Vector2.One);
        if (!RunsSideways && rt is not null)
        {
            tmpVector2 = rt.AnchoredPosition with { Y = view_heigth };
            rt.AnchoredPosition = tmpVector2;
        }
        if (m_simple_chatList)
        {
            FrameStep();
        }
    }

    private void OnScroll(Vector2 position) => UpdateVisibility(position);

    /// <summary>Marks the records that overlap the part of the content in view at normalised position <paramref name="v"/>.</summary>
    private void UpdateVisibility(Vector2 v)
    {
        scroll_value = v;
        var view = ViewSize;
        if (Horizontal)
        {
            float min = v.X * (total_width - view.X);
            _range.Update(listLogic, vertical: false, min, min + view.X);
        }
        else if (Vertical)
        {
            float min = (1 - v.Y) * (total_heigth - view.Y);
            _range.Update(listLogic, vertical: true, min, min + view.Y);
        }
    }

    private float ContentHeight => rt?.Size.Y ?? 0;

    private void FrameStep()
    {
        var view = ViewSize;
        if (m_chatList && rt is not null)
        {
            bool taller = ContentHeight > view.Y;
            scrollRect?.Enabled = taller;
            float free = 0;
            if (ContentHeight < view.Y)
            {
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = logicheight };
                free = view.Y - logicheight;
            }
            // A list without an adapter has no one to tell.
            keyBoardAdapter?.SetOffset(keyBoardAdapterIndex, free);
        }
        if (Cells.cacheObj is not null)
        {
            if (count != numItems)
            {
                count = numItems;
                ResizeContent();
                Rebuild();
            }
            _range.StepRecords(listLogic);
            if (needUpdateLayout)
            {
                Relayout();
            }
        }
        if (m_simple_chatList && rt is not null)
        {
            scrollRect?.Enabled = ContentHeight > view.Y;
            if (ContentHeight < view.Y)
            {
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = logicheight };
            }
        }
    }

    private void Relayout()
    {
        float x = 0;
        float y = 0;
        float sum = 0;
        foreach (var record in listLogic)
        {
            record.CaluOffset(ref x, ref y);
            sum += record.itemRect_y + m_spacing.Y;
        }
        needUpdateLayout = false;
        if (sum == logicheight)
        {
            return;
        }
        if (m_chatList && rt is not null)
        {
            var saved = new Vector2(rt.AnchoredPosition.X, MathF.Max(rt.AnchoredPosition.Y, view_heigth));
            tmpValue = saved;
            SetVerticalSize(sum);
            if (goTop)
            {
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = view_heigth };
                goTop = false;
                keepPosition = 1;
            }
            else if (keepPosition >= 1)
            {
                rt.AnchoredPosition = saved;
            }
        }
        logicheight = sum;
    }
}
