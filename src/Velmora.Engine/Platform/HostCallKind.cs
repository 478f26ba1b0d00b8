namespace Velmora.Engine;

/// <summary>How a host member is reached: a method of an object or a class, or a field of an object or a class.</summary>
public enum HostCallKind
{
    Instance = 0,
    Static = 1,
    StaticField = 2,
    Field = 3,
}
