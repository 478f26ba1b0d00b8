using System.Numerics;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// The light record a <see cref="UIList"/> keeps per data item: where the item's cell centre lies in
/// the content, whether it was in view at the last visibility pass, its own size, and the cell view
/// attached to it, if any.
/// </summary>
public sealed class UIListItemLogic
{
    [LuaHidden]
    public int m_index;

    [LuaHidden]
    public UIList? m_Context;

    /// <summary>The item's own size as the script set it; 0 = the list's default size.</summary>
    public float itemRect_x;

    private float _itemRect_y;
    private Vector2 _position;

    public float itemRect_y
    {
        get => _itemRect_y;
        set
        {
            if (value != _itemRect_y)
            {
                _itemRect_y = value;
                m_Context?.GeometryChanged();
            }
        }
    }

    [LuaHidden]
    public float offsetX;

    [LuaHidden]
    public float offsetY;

    [LuaHidden]
    public bool updateLayout;

    [LuaHidden]
    public Vector3 mountVector2;

    [LuaHidden]
    public IUIListItem? itemView;

    /// <summary>Local position of the cell centre in the content.</summary>
    public Vector2 position
    {
        get => _position;
        set
        {
            if (value != _position)
            {
                _position = value;
                m_Context?.GeometryChanged();
            }
        }
    }

    [LuaHidden]
    public bool visiable;

    [LuaHidden]
    public Vector3 Bottom2TopScale = new(1, -1, 1);

    public UIList? Context => m_Context;

    /// <summary>1-based item number.</summary>
    public int LogicIndex => m_index + 1;

    /// <summary>1-based creation number of the attached view; 1 without a view.</summary>
    public int ViewIndex => itemView is null ? 1 : itemView.index + 1;

    public void Initialize(int index, UIList list)
    {
        offsetX = 0;
        offsetY = 0;
        m_Context = list;
        m_index = index;
        list.GeometryChanged();
        Place();
    }

    /// <summary>Fills the attached view again; no resizing follows.</summary>
    public void Refresh()
    {
        if (itemView is null || m_Context is null)
        {
            return;
        }
        m_Context.itemRenderer?.Invoke(itemView.index, m_index, itemView.GO!);
        m_Context.itemCalcViewRect?.Invoke(this);
    }

    public void Clear()
    {
        if (itemView is not null)
        {
            Detach();
        }
    }

    /// <summary>The record step of the list's frame: lays out a pending view, lets go of one out of view, takes one into view.</summary>
    public void Update()
    {
        var list = m_Context!;
        if (updateLayout && itemView is not null)
        {
            Place();
            updateLayout = false;
            itemView.OnEnter();
            if (!visiable)
            {
                Detach();
            }
        }
        else if (itemView is not null)
        {
            if (!visiable)
            {
                Detach();
            }
        }
        else if (visiable && list.TryGetView() is { } view)
        {
            Show(view);
        }
    }

    /// <summary>
    /// Takes the size correction of the items before this one and adds its own: an item that is
    /// shorter or narrower than the default moves the ones after it up or left.
    /// </summary>
    public void CaluOffset(ref float x, ref float y)
    {
        var list = m_Context!;
        updateLayout = true;
        offsetX = x;
        offsetY = y;
        if (itemRect_x != 0)
        {
            x += list.m_itemRect.X - itemRect_x;
        }
        if (itemRect_y != 0)
        {
            y += list.m_itemRect.Y - itemRect_y;
        }
        if (list.layout == EUIListLayout.Bottom2Top)
        {
            offsetX = x;
            offsetY = y;
        }
    }

    /// <summary>Whether the item overlaps the vertical span [min, max] of the content.</summary>
    public bool inVerticalView(float min, float max)
    {
        Span(vertical: true, out float low, out float high);
        return high > min && low < max;
    }

    /// <summary>Whether the item overlaps the horizontal span [min, max] of the content.</summary>
    public bool inHorizontalView(float min, float max)
    {
        Span(vertical: false, out float low, out float high);
        return high > min && low < max;
    }

    /// <summary>
    /// The stretch of the content the item counts as covering along the scrolled axis: vertically its
    /// own height (whole) or half the default height around its centre, sideways half the default width.
    /// </summary>
    internal void Span(bool vertical, out float low, out float high)
    {
        float p = MathF.Abs(vertical ? _position.Y : _position.X);
        float e = vertical ? (_itemRect_y > 0 ? _itemRect_y : m_Context!.m_itemRect.Y * 0.5f) : m_Context!.m_itemRect.X * 0.5f;
        low = p - e;
        high = p + e;
    }

    /// <summary>Works out the cell centre and moves the attached view there.</summary>
    internal void Place()
    {
        var list = m_Context!;
        var item = list.m_itemRect;
        var spacing = list.m_spacing;
        if (list.layout is EUIListLayout.Left2Right or EUIListLayout.Right2Left)
        {
            int rows = UIList.AtLeastOne(list.total_heigth / item.Y);
            position = GridCell(item, spacing, m_index / rows, m_index % rows);
            if (visiable)
            {
                itemView?.SetPosition(new Vector3(position, 0));
            }
            return;
        }
        if (list.m_chatList || list.m_simple_chatList)
        {
            position = m_index == 0 ? Vector2.Zero : list.listLogic[m_index - 1].MountPoint(spacing.Y);
        }
        else
        {
            // The column count leaves out the spacing that the content height takes in.
            int columns = UIList.AtLeastOne(list.total_width / item.X);
            position = GridCell(item, spacing, m_index % columns, m_index / columns);
        }
        itemView?.SetPosition(new Vector3(position, 0));
    }

    private Vector2 GridCell(Vector2 item, Vector2 spacing, int column, int row) =>
        new(item.X * 0.5f + (item.X + spacing.X) * column + offsetX, -item.Y * 0.5f - (item.Y + spacing.Y) * row + offsetY);

    /// <summary>Where the next chat item goes: directly below this one by its own height and the row gap.</summary>
    private Vector2 MountPoint(float rowGap)
    {
        mountVector2 = new Vector3(position.X, position.Y - (itemRect_y + rowGap), 0);
        return new Vector2(mountVector2.X, mountVector2.Y);
    }

    private void Show(IUIListItem view)
    {
        var list = m_Context!;
        itemView = view;
        if (list.layout == EUIListLayout.Bottom2Top)
        {
            view.GO!.Transform.LocalScale = Bottom2TopScale;
        }
        itemRect_x = 0;
        itemRect_y = 0;
        list.itemRenderer?.Invoke(view.index, m_index, view.GO!);
        list.itemCalcViewRect?.Invoke(this);
        if (itemRect_x != 0 && itemRect_y != 0)
        {
            // Placed and shown by the relayout of the next frames.
            view.SetSizeDelta(itemRect_x, itemRect_y);
            list.needUpdateLayout = true;
        }
        else
        {
            view.SetPosition(new Vector3(position, 0));
            view.OnEnter();
        }
    }

    private void Detach()
    {
        var view = itemView!;
        var list = m_Context!;
        view.OnExit();
        list.itemReturnPool?.Invoke(view.index, m_index, view.GO!);
        list.Recycle(view);
        itemView = null;
    }
}
