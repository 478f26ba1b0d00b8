using Framework.UI;
using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>A scroll view's cell; the scripts fill it through the view's renderer.</summary>
public class Cell : ScrollCell<ItemData, Context>
{
    /// <summary>Never set by the view.</summary>
    public UIListItem? uIListItem;

    public override void Initialize()
    {
    }

    public override void UpdateContent(ItemData item)
    {
    }
}
