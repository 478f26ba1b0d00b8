namespace Velmora.Engine;

/// <summary>What kind of machine the app runs on.</summary>
public enum PlatformKind
{
    Desktop = 0,
    Android = 1,
    IPhone = 2,
}
