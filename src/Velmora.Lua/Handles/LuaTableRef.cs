namespace Velmora.Lua;

/// <summary>
/// Host-side handle of a script table. Two handles are equal when they hold the same table.
/// </summary>
public abstract class LuaTableRef : IDisposable
{
    /// <summary>Reads a field without metamethods.</summary>
    public abstract object? RawGet(string field);

    /// <summary>Reads a field as the script would, metamethods included.</summary>
    public abstract object? Get(string field);

    /// <summary>Writes a field as the script would, metamethods included.</summary>
    public abstract void Set(string field, object? value);

    /// <summary>True once the handle was released: it no longer reaches a table.</summary>
    public virtual bool IsReleased => false;

    /// <summary>Releases the handle; the table may then be collected by the VM.</summary>
    public abstract void Dispose();
}
