namespace Framework.UI;

/// <summary>The direction a virtualised list fills its cells in.</summary>
public enum EUIListLayout
{
    Top2Bottom = 0,
    Bottom2Top = 1,
    Left2Right = 2,
    Right2Left = 3,
}
