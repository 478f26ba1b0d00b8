namespace Velmora.Engine;

/// <summary>
/// Base of the components that place their child rects. The toolkit asks for a layout when the group
/// is enabled, when it is marked dirty and when its active children change, and then runs the four
/// passes in order, at the end of the frame's steps: the horizontal and vertical input passes (the
/// group works out its own minimum and preferred size) and the horizontal and vertical set passes (it
/// places the children).
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    private readonly List<RectTransform> _rectChildren = [];
    private readonly List<RectTransform> _current = [];
    private bool _dirty;

    /// <summary>The active children with a rect transform, in child order, as of the last layout.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _rectChildren;

    public float MinWidth { get; private set; }

    public float PreferredWidth { get; private set; }

    public float MinHeight { get; private set; }

    public float PreferredHeight { get; private set; }

    /// <summary>Gathers the children; the first pass of a layout.</summary>
    public virtual void CalculateLayoutInputHorizontal() => GatherChildren(_rectChildren);

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Asks for a layout at the end of this frame's steps.</summary>
    public void SetDirty() => _dirty = true;

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnLateFrame()
    {
        if (!_dirty && ChildrenUnchanged())
        {
            return;
        }
        _dirty = false;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    /// <summary>The group's own size for one axis (0 horizontal, 1 vertical).</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, int axis)
    {
        if (axis == 0)
        {
            (MinWidth, PreferredWidth) = (min, Math.Max(min, preferred));
        }
        else
        {
            (MinHeight, PreferredHeight) = (min, Math.Max(min, preferred));
        }
    }

    private void GatherChildren(List<RectTransform> into)
    {
        into.Clear();
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<RectTransform>() is { } rect)
            {
                into.Add(rect);
            }
        }
    }

    private bool ChildrenUnchanged()
    {
        GatherChildren(_current);
        if (_current.Count != _rectChildren.Count)
        {
            return false;
        }
        for (int i = 0; i < _current.Count; i++)
        {
            if (_current[i] != _rectChildren[i])
            {
                return false;
            }
        }
        return true;
    }
}
