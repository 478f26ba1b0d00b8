using System.Numerics;
using Framework.Base;
using Framework.Pool;
using Velmora.Lua;
using Rect = Velmora.Engine.Rect;

namespace Framework.UI;

/// <summary>The pooled record a <see cref="UIListNew"/> keeps per data item, placed by the list's layout group.</summary>
public sealed class UIListItemLogicNew : TClassPool<UIListItemLogicNew>, IClear, IUILayoutElement
{
    [LuaHidden]
    public UIListNew? m_context;

    [LuaHidden]
    public int m_index;

    /// <summary>Size set by the script; 0 = the list's default.</summary>
    public float itemRect_x;

    public float itemRect_y;

    /// <summary>Position and size at the last in-view test.</summary>
    [LuaHidden]
    public Rect rect;

    /// <summary>A view is attached.</summary>
    [LuaHidden]
    public bool visiable;

    [LuaHidden]
    public IUIListItem? itemView;

    [LuaHidden]
    public Vector2 m_Size;

    /// <summary>Set by the layout group.</summary>
    public Vector3 Position { get; set; }

    public Vector2 Size
    {
        get => m_Size;
        set => m_Size = value;
    }

    public int LogicIndex => m_index + 1;

    public int ViewIndex => itemView is null ? 1 : itemView.index + 1;

    public void Initialize(int index, UIListNew list)
    {
        m_context = list;
        m_index = index;
    }

    public void CalculateSize()
    {
        if (m_context is null)
        {
            return;
        }
        m_context.itemCalcViewRect?.Invoke(this);
        if (itemRect_x == 0)
        {
            itemRect_x = m_context.defaultItemSize.X;
        }
        if (itemRect_y == 0)
        {
            itemRect_y = m_context.defaultItemSize.Y;
        }
        Size = new Vector2(itemRect_x, itemRect_y);
    }

    /// <summary>Shows the record when its rect is in view (filling the view again), else lets its view go.</summary>
    public void Refresh()
    {
        if (m_context is null)
        {
            return;
        }
        rect = new Rect(Position.X, Position.Y, Size.X, Size.Y);
        if (m_context.CheckInView(rect))
        {
            Show(m_context);
        }
        else
        {
            Hide(m_context);
        }
    }

    private void Show(UIListNew list)
    {
        if (!visiable)
        {
            visiable = true;
            itemView = list.GetFromPool();
            itemView?.OnEnter();
        }
        if (itemView is { } view)
        {
            view.SetPosition(Position);
            view.SetSizeDelta(Size.X, Size.Y);
            list.itemRenderer?.Invoke(view.index, m_index, view.GO!);
        }
    }

    private void Hide(UIListNew list)
    {
        if (!visiable)
        {
            return;
        }
        visiable = false;
        if (itemView is { } view)
        {
            view.OnExit();
            list.itemReturnPool?.Invoke(view.index, m_index, view.GO!);
            list.Recycle(view);
        }
        itemView = null;
    }

    /// <summary>Lets the view go without telling the script and forgets the owner (the place and size stay).</summary>
    public void Clear()
    {
        if (itemView is not null)
        {
            itemView.OnExit();
            m_context?.Recycle(itemView);
        }
        m_context = null;
        itemView = null;
        itemRect_x = 0;
        itemRect_y = 0;
        m_index = 0;
        visiable = false;
    }

    /// <summary>The width <paramref name="str"/> would take in the text control of the owner's cell view; 0 without one.</summary>
    public float GetPreferredWidth(string str)
    {
        if (m_context is null)
        {
            Log.Error("m_context is null");
            return 0;
        }
        var view = m_context.GetFromPool();
        if (view is null)
        {
            return 0;
        }
        float width = 0;
        if (view.GetText() is { } text)
        {
            string own = text.Text;
            text.Text = str;
            width = text.PreferredWidth;
            text.Text = own;
        }
        m_context.Recycle(view);
        return width;
    }
}
