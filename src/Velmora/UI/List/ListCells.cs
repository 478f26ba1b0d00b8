using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>
/// The cell views of a virtualised list: the cell template, loaded by name from the UI templates when
/// the list is made, the views made from it under the list's object, and the queue of free views.
/// The lists never destroy views.
/// </summary>
public sealed class ListCells
{
    private const float OutOfSight = 10000;

    private Transform? _parent;
    private string _itemName = "";

    /// <summary>The free views.</summary>
    public Queue<IUIListItem> itemViewPool { get; } = new();

    /// <summary>Views made so far; the next view's creation number.</summary>
    public int createdItemCount { get; private set; }

    /// <summary>The loaded cell template; null until loaded.</summary>
    public Template? cacheObj { get; private set; }

    /// <summary>Loads the template at once (a missing one is logged and leaves none); views are made under <paramref name="parent"/>.</summary>
    public void Load(Transform parent, string? itemName)
    {
        _parent = parent;
        _itemName = itemName ?? "";
        new UILoader().LoadAsset("UI", itemName, template =>
        {
            if (template is null)
            {
                Log.Error("LoadAsset is nil .abName");
                return;
            }
            cacheObj = template;
        });
    }

    /// <summary>A free view, or null; none is made.</summary>
    public IUIListItem? TryTake() => itemViewPool.TryDequeue(out var view) ? view : null;

    public void Recycle(IUIListItem? view)
    {
        if (view is not null)
        {
            itemViewPool.Enqueue(view);
        }
    }

    /// <summary>
    /// A new view: an instance of the template under the list, its view told its object and creation
    /// number, put out of sight and initialised; null (logged) without a template or when the template
    /// carries no view.
    /// </summary>
    public UIListItem? Make()
    {
        if (cacheObj is null || _parent is null)
        {
            Log.Error("UIList CreateItem cacheObj is null");
            return null;
        }
        var instance = cacheObj.Instantiate(_parent);
        var view = instance.GetComponentInChildren<UIListItem>(includeInactive: true);
        if (view is null)
        {
            Log.Error($"UIList CreateItem: template '{_itemName}' has no UIListItem");
            instance.Destroy();
            return null;
        }
        view.GO = instance;
        view.index = createdItemCount++;
        var at = new Vector3(OutOfSight, OutOfSight, 0);
        if (instance.GetComponent<RectTransform>() is { } rect)
        {
            rect.LocalPosition = at;
        }
        else
        {
            instance.Transform.LocalPosition = at;
        }
        view.Initialize();
        return view;
    }

    /// <summary>Empties the free queue (the views stay as inactive children) and starts the numbering again.</summary>
    public void Clear()
    {
        itemViewPool.Clear();
        createdItemCount = 0;
    }

    /// <summary>Drops the template, so no view is made any more.</summary>
    public void ForgetTemplate() => cacheObj = null;
}
