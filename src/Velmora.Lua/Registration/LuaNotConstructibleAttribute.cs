namespace Velmora.Lua;

/// <summary>
/// A registered class (and its subclasses) whose instances scripts must not make: its "New" raises
/// <see cref="Reason"/>, with "{0}" replaced by the class's script name, whatever constructors it has.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class LuaNotConstructibleAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
