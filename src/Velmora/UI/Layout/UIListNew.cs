using System.Numerics;
using Framework.Pool;
using Velmora.Engine;
using Velmora.Lua;
using Rect = Velmora.Engine.Rect;

namespace Framework.UI;

/// <summary>
/// A virtualised list laid out by a <see cref="UILayoutGroup"/>: one pooled record per data item is
/// an element of the group, and every record whose rect is in view gets a cell view.
/// </summary>
public class UIListNew : UIBehaviour, IUIList
{
    /// <summary>Size of an element whose script gives none.</summary>
    [LuaHidden]
    public Vector2 defaultItemSize;

    [LuaHidden]
    public string? m_itemName;

    [LuaHidden]
    public ScrollRect? scrollRect;

    [LuaHidden]
    public UILayoutGroup? layout;

    /// <summary>Number of cell views made when the list first runs.</summary>
    [LuaHidden]
    public int cacheNum;

    public ListCalcViewRectNew? itemCalcViewRect { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public ListItemReturnPool? itemReturnPool { get; set; }

    public ListItemClick? onClickItem { get; set; }

    [LuaHidden]
    public int numItems;

    [LuaHidden]
    public int changeNum;

    [LuaHidden]
    public List<UIListItemLogicNew> listLogic = [];

    [LuaHidden]
    public RectTransform? rt;

    [LuaHidden]
    public RectTransform? scrRect;

    [LuaHidden]
    public ListCells Cells { get; } = new();

    private readonly Action<Vector2> _onScroll;

    public UIListNew() => _onScroll = _ => RefreshAll();

    public Vector2 DefaultItemSize => defaultItemSize;

    protected override void OnCreated()
    {
        rt = RectTransform;
        scrRect = scrollRect?.RectTransform;
        Cells.Load(Transform, m_itemName);
    }

    protected override void OnFirstRun()
    {
        for (int i = 0; i < cacheNum; i++)
        {
            Cells.Recycle(CreateItem());
        }
    }

    protected override void OnEnable() => scrollRect?.OnValueChanged.AddListener(_onScroll);

    protected override void OnDisable() => scrollRect?.OnValueChanged.RemoveListener(_onScroll);

    protected override void OnDestroying() => Clear();

    public void SetNumItems(int num)
    {
        changeNum = numItems - num;
        numItems = num;
        for (int i = changeNum; i < 0; i++)
        {
            var record = TClassPool<UIListItemLogicNew>.AutoCreate();
            record.Initialize(listLogic.Count, this);
            listLogic.Add(record);
            layout?.AddElement(record);
        }
        for (int i = 0; i < changeNum && listLogic.Count > 0; i++)
        {
            var record = listLogic[^1];
            listLogic.RemoveAt(listLogic.Count - 1);
            layout?.RemoveElement(record);
            // Recycling detaches the view without the return callback.
            TClassPool<UIListItemLogicNew>.Recycle(record);
        }
        layout?.CalculateLayout();
        RefreshAll();
    }

    /// <summary>Lays the records out again without touching the views.</summary>
    [LuaHidden]
    public void UpdateLayout() => layout?.CalculateLayout();

    private void RefreshAll()
    {
        for (int i = 0; i < listLogic.Count; i++)
        {
            listLogic[i].Refresh();
        }
    }

    public void ScrollbarValue(float v)
    {
        if (scrollRect is null)
        {
            return;
        }
        if (scrollRect.Vertical)
        {
            scrollRect.VerticalNormalizedPosition = v;
        }
        if (scrollRect.Horizontal)
        {
            scrollRect.HorizontalNormalizedPosition = v;
        }
    }

    /// <summary>Every rect counts as in view while the scroll view is switched off.</summary>
    public bool CheckInView(Rect r)
    {
        if (scrollRect is not { Enabled: true } || layout is null)
        {
            return true;
        }
        return layout.CheckInView(r);
    }

    /// <summary>A free view, or a new one when none is free.</summary>
    public IUIListItem? GetFromPool() => Cells.TryTake() ?? CreateItem();

    public void Recycle(IUIListItem? view) => Cells.Recycle(view);

    /// <summary>
    /// Ends the list's use: callbacks dropped (the click handler stays), records recycled with their
    /// views, and the group's element list emptied, so recycled records are never laid out by this list again.
    /// </summary>
    public void Clear()
    {
        itemRenderer = null;
        itemReturnPool = null;
        itemCalcViewRect = null;
        foreach (var record in listLogic)
        {
            TClassPool<UIListItemLogicNew>.Recycle(record);
        }
        listLogic.Clear();
        layout?.Clear();
        numItems = 0;
        Cells.Clear();
    }

    private IUIListItem? CreateItem()
    {
        if (Cells.Make() is not { } view)
        {
            return null;
        }
        layout?.UpdatePivot(view.GO!.GetComponent<RectTransform>() ?? view.rt);
        view.OnExit();
        return view;
    }
}
