namespace Framework.UI;

/// <summary>The script callbacks every virtualised list takes.</summary>
public interface IUIList
{
    ListItemRenderer? itemRenderer { get; set; }

    ListItemReturnPool? itemReturnPool { get; set; }

    ListItemClick? onClickItem { get; set; }
}
