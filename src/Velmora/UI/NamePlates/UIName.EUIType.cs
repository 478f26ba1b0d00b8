namespace Framework.UI;

public sealed partial class UIName
{
    /// <summary>What a screen plate shows.</summary>
    public enum EUIType
    {
        NAME = 0,
        COMMENT = 1,
        IMAGE = 2,
    }
}
