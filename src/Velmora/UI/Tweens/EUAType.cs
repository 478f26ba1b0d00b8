namespace Framework.UA;

/// <summary>Kind of a tween setting.</summary>
public enum EUAType
{
    NONE = 0,
    MOVE_FROM = 1,
    MOVE_TO = 2,
    SCALE_TO = 3,
    ALPHA = 4,
    ALPHA_BREATHE = 5,
    ROTATION = 6,
    SCALE_TO_NEW = 7,
}
