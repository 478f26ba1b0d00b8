namespace Velmora;

/// <summary>The build flavour: which API root and remote asset folder are used.</summary>
public enum ProductFlavorType
{
    DEBUG = 1,
    PRE_RELEASE = 2,
    RELEASE = 3,
    IOS_REVIEW = 4,
}
