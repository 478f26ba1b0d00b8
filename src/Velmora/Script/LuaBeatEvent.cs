using Velmora.Lua;

/// <summary>
/// One beat of the scripts, bound to a script beat table: host code adds and removes
/// (function, table) listeners through the table's "Add" and "Remove", and the driver calls the
/// beat through its "Call".
/// </summary>
public sealed class LuaBeatEvent : IDisposable
{
    private readonly LuaTable _table;
    private readonly LuaFunction _add;
    private readonly LuaFunction _remove;
    private readonly LuaFunction _call;

    public LuaBeatEvent(string name, LuaTable table)
    {
        Name = name;
        _table = table;
        _add = Function(table, name, "Add");
        _remove = Function(table, name, "Remove");
        _call = Function(table, name, "Call");
    }

    public string Name { get; }

    public void Add(LuaFunctionRef function, LuaTableRef? self) => _add.Call(_table, function, self);

    public void Remove(LuaFunctionRef function, LuaTableRef? self) => _remove.Call(_table, function, self);

    internal void Call() => _call.Call(_table);

    internal void Call(float value) => _call.Call(_table, value);

    internal void Call(float first, float second) => _call.Call(_table, first, second);

    public void Dispose()
    {
        _add.Dispose();
        _remove.Dispose();
        _call.Dispose();
        _table.Dispose();
    }

    private static LuaFunction Function(LuaTable table, string name, string field) =>
        table.Get(field) as LuaFunction ?? throw new LuaScriptException($"Lua table {name} has no function '{field}'", "");
}
