using Velmora.Engine;

namespace Framework.UI;

/// <summary>An inner node of the active-state tree: passes its active state on to its children in order.</summary>
public sealed class UIComponent : IUIComponent
{
    public List<IUIComponent> childs = [];

    public bool _Active;

    public SceneObject? Context { get; set; }

    public bool Active
    {
        get => _Active;
        set
        {
            if (value == _Active)
            {
                return;
            }
            _Active = value;
            foreach (var child in childs)
            {
                child.Active = value;
            }
        }
    }

    /// <summary>Collects every tree node on the context object and below it, and resets each in turn.</summary>
    public void EditorReset()
    {
        childs = [];
        if (Context is null || Context.IsDestroyed)
        {
            return;
        }
        Collect(Context.Transform);
        foreach (var child in childs)
        {
            child.EditorReset();
        }
    }

    private void Collect(Transform transform)
    {
        foreach (var component in transform.SceneObject.Components)
        {
            if (component is IUIComponent node)
            {
                childs.Add(node);
            }
        }
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i));
        }
    }
}
