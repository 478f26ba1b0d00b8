namespace Framework.UI;

/// <summary>The corner a layout group starts from.</summary>
public enum UILayoutType
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}
