using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>A handle to a table in a <see cref="LuaVM"/>, held in the VM's registry until released.</summary>
public sealed unsafe class LuaTable : LuaTableRef
{
    private readonly LuaVM _vm;
    private readonly RegistryReference _reference;

    /// <summary>Takes the table on top of the main stack (popping it).</summary>
    internal LuaTable(LuaVM vm) : this(vm, vm.State, -1)
    {
        Pop(vm.State, 1);
    }

    /// <summary>References the table at <paramref name="index"/> of <paramref name="L"/>, leaving the stack as it was.</summary>
    internal LuaTable(LuaVM vm, IntPtr L, int index)
    {
        _vm = vm;
        _reference = new RegistryReference(vm, L, index);
    }

    internal void Push(IntPtr L) => _reference.Push(L, this);

    public override object? RawGet(string field)
    {
        IntPtr L = Begin();
        RawGetField(L, -1, field);
        object? value = _vm.Marshal.ToAny(L, -1);
        Pop(L, 2);
        return value;
    }

    public override object? Get(string field)
    {
        IntPtr L = Begin();
        int top = _vm.BeginProtectedCall(L);
        PushString(L, field);
        int status = velmora_protected_get(L, top, top + 1);
        Settle(L, status, top);
        object? value = _vm.Marshal.ToAny(L, -1);
        lua_settop(L, top - 1);
        return value;
    }

    public override void Set(string field, object? value)
    {
        IntPtr L = Begin();
        int top = _vm.BeginProtectedCall(L);
        PushString(L, field);
        try
        {
            _vm.Marshal.PushAny(L, value);
        }
        catch
        {
            lua_settop(L, top - 1);
            throw;
        }
        int status = velmora_protected_set(L, top, top + 1);
        Settle(L, status, top);
        lua_settop(L, top - 1);
    }

    /// <summary>The function in a field, or null when the field holds no function.</summary>
    public LuaFunction? GetFunction(string field)
    {
        IntPtr L = Begin();
        RawGetField(L, -1, field);
        LuaFunction? function = lua_type(L, -1) == TFunction ? new LuaFunction(_vm, L, -1, field) : null;
        Pop(L, 2);
        return function;
    }

    /// <summary>
    /// The table as JSON text through the VM's cjson: objects, arrays, strings, numbers and booleans.
    /// A table that holds itself, a function or a userdata is refused with a <see cref="LuaScriptException"/>.
    /// </summary>
    public string ToJson()
    {
        object?[] loaded = _vm.DoString("return require('cjson').encode", "=json");
        using var encode = loaded is [LuaFunction f, ..] ? f : throw new InvalidOperationException("cjson.encode is not available");
        return encode.Invoke(this) is [string json, ..] ? json : throw new InvalidOperationException("cjson.encode returned no text");
    }

    public override bool IsReleased => _reference.IsReleased;

    public override void Dispose() => _reference.Release();

    public override bool Equals(object? obj) => obj is LuaTable other && other._vm == _vm && other._reference.Identity == _reference.Identity;

    public override int GetHashCode() => _reference.Identity.GetHashCode();

    /// <summary>Pushes the table; the caller pops it.</summary>
    private IntPtr Begin()
    {
        _vm.CheckThread();
        IntPtr L = _vm.State;
        Push(L);
        return L;
    }

    /// <summary>After a protected access: on failure restores the stack (table popped too) and throws.</summary>
    private void Settle(IntPtr L, int status, int top)
    {
        if (status == 0)
        {
            return;
        }

        LuaScriptException error = _vm.ErrorFromStack(L, -1);
        lua_settop(L, top - 1);
        throw error;
    }
}
