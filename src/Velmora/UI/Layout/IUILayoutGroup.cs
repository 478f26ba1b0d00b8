namespace Framework.UI;

/// <summary>Marks the layout groups.</summary>
public interface IUILayoutGroup;
