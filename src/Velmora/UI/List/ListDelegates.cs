using Velmora.Engine;

namespace Framework.UI;

/// <summary>Fills cell view <paramref name="item"/> (creation number <paramref name="index"/>) for data item <paramref name="logicIndex"/>; both 0-based.</summary>
public delegate void ListItemRenderer(int index, int logicIndex, SceneObject item);

/// <summary>Cell view <paramref name="item"/> was detached from data item <paramref name="logicIndex"/>.</summary>
public delegate void ListItemReturnPool(int index, int logicIndex, SceneObject item);

/// <summary>Kept by the lists for the scripts; no list calls it.</summary>
public delegate void ListItemClick();

/// <summary>Lets the script give an item its own size through <see cref="UIListItemLogic.itemRect_x"/> and <see cref="UIListItemLogic.itemRect_y"/>.</summary>
public delegate void ListCalcViewRect(UIListItemLogic logic);

/// <summary>The same for the layout-group list.</summary>
public delegate void ListCalcViewRectNew(UIListItemLogicNew logic);
