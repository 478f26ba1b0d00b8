namespace Velmora.Engine;

/// <summary>How a host member is reached: on an object, on a class, or as a class's field.</summary>
public enum HostCallKind
{
    Instance = 0,
    Static = 1,
    StaticField = 2,
}
