/*
 * Converts values in both directions between host code and a Lua stack. Going out, Push picks a
 * conversion by static type and PushAny by runtime type; objects with no script equivalent become
 * userdata whose small block holds a handle into Objects. Coming back, Read dispatches to the To
 * methods, which check the script value and throw LuaArgumentTypeException when it does not fit. A
 * weak table in the registry lets a live object keep one userdata, and Collected frees the handle
 * when Lua finalizes that userdata.
 */
using System.Runtime.CompilerServices;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>A script value of the wrong kind for a host parameter; the caller adds the function name.</summary>
internal sealed class LuaArgumentTypeException(int index, string expected, string got)
    : Exception($"{expected} expected, got {got}")
{
    /// <summary>
    /// Stack position of the refused value. DictionaryAccess compares it with the slot of the key
    /// it was reading to tell whether the key or the value was at fault.
    /// </summary>
    public int Index { get; } = index;

    /// <summary>What the script gave instead.</summary>
    public string Got { get; } = got;
}

/// <summary>
/// Moves values between the host and a VM's stack. Numbers, booleans and objects the script
/// already holds cross without allocation; host objects cross as userdata holding a handle into the
/// object table.
/// </summary>
internal sealed unsafe class LuaMarshal
{
    /// <summary>
    /// Stamp that NewUserdata writes and HandleAt checks, so userdata created by another library is
    /// not read as one of these blocks.
    /// </summary>
    private const int UserdataMagic = 0x564C4D41;

    /// <summary>The handle of a collected userdata: no object has it, so the userdata reads as a destroyed object.</summary>
    private const int CollectedHandle = -1;

    /// <summary>
    /// Memory layout of the userdata, shared with Lua. HandleAt also uses its size as a test, so
    /// the writing and reading sides must keep using this same struct.
    /// </summary>
    private struct UserdataBlock
    {
        public int Magic;
        public int Handle;
    }

    private readonly LuaVM _vm;
    /// <summary>
    /// Registry slot of the table that maps a handle to its userdata. Only reference-type objects
    /// are entered in it.
    /// </summary>
    private readonly int _userdataCacheRef;

    public LuaMarshal(LuaVM vm)
    {
        _vm = vm;
        IntPtr L = vm.State;
        // Builds the cache with a metatable whose __mode is "v", making its values weak. With
        // strong values the cache itself would keep the userdata reachable, so __gc would not run
        // and the handles would stay taken. luaL_ref pops the finished table, which leaves the
        // stack as it was.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _userdataCacheRef = luaL_ref(L, RegistryIndex);
        Delegates = new DelegateFactory(vm);
    }

    /// <summary>
    /// Maps handles to host objects. An entry is added by NewUserdata and removed by Collected, so
    /// its lifetime follows the userdata and not the host's own references.
    /// </summary>
    public ObjectTable Objects { get; } = new();

    /// <summary>
    /// Used in both directions: ToDelegate asks it to wrap a script function, and PushObject asks
    /// it for the function behind such a delegate.
    /// </summary>
    public DelegateFactory Delegates { get; }

    // ---- host to script ----

    public void Push<T>(IntPtr L, T value)
    {
        // For a value type T the JIT resolves these typeof tests, so only the matching branch
        // remains and the number is pushed without boxing. Unsafe.As checks nothing, so each
        // branch must reinterpret as exactly the type it tested.
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T).IsEnum)
        {
            PushEnum(L, typeof(T), EnumBits.ToInt64(value));
        }
        else
        {
            // Nullable types and the remaining types arrive here and are boxed. An int? holding 5
            // boxes to a plain int and is pushed as a number, while an empty one boxes to null and
            // is pushed as nil.
            PushAny(L, value);
        }
    }

    public void PushAny(IntPtr L, object? value)
    {
        // Script handles must be caught before the default case: they push the table or function
        // they refer to, where PushObject would wrap the handle itself in userdata. Primitive
        // types not listed, such as char, fall through to userdata.
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case ulong ul: lua_pushnumber(L, ul); break;
            case short s: lua_pushnumber(L, s); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case string str: PushString(L, str); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case LuaFunction function: function.Push(L); break;
            case LuaTable table: table.Push(L); break;
            case Enum e: PushEnum(L, e.GetType(), Convert.ToInt64(e)); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>Pushes a host object as userdata (the same userdata while the script holds it), or nil
    /// for a destroyed engine object. A delegate made from a script function pushes that function.</summary>
    public void PushObject(IntPtr L, object? value)
    {
        if (value == null || _vm.Binding.IsDestroyedObject(value))
        {
            lua_pushnil(L);
            return;
        }
        if (value is string text)
        {
            PushString(L, text);
            return;
        }
        // Gives the script back its own function instead of a userdata around the delegate, so a
        // callback that went to the host and returns is still a plain function.
        if (value is Delegate d && Delegates.TryGetFunction(d, out LuaFunction? function))
        {
            function.Push(L);
            return;
        }
        Type type = value.GetType();
        if (type.IsEnum)
        {
            PushEnum(L, type, Convert.ToInt64(value));
            return;
        }
        // Value types skip the lookup because each boxing creates a new object, so there is no
        // identity under which an earlier userdata could be found.
        if (!type.IsValueType && Objects.TryGetHandle(value, out int handle))
        {
            lua_rawgeti(L, RegistryIndex, _userdataCacheRef);
            lua_rawgeti(L, -1, handle);
            lua_remove(L, -2);
            if (lua_type(L, -1) == TUserdata)
            {
                return;
            }

            // The object still has a handle but its cache entry is nil. Lua clears weak values
            // before it runs __gc, so the old userdata may be dying with its handle not yet given
            // back; a new userdata is made instead.
            Pop(L, 1);
        }
        NewUserdata(L, value, _vm.Binding.MetatableFor(type));
    }

    public void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>Pushes the weak table from handles to the userdata scripts hold.</summary>
    public void PushUserdataCache(IntPtr L) => lua_rawgeti(L, RegistryIndex, _userdataCacheRef);

    public void PushEnum(IntPtr L, Type enumType, long value)
    {
        // Each enum type has a table from number to userdata, so pushing the same value again
        // yields the same userdata and raw equality works in scripts.
        int valuesRef = _vm.Binding.EnumValuesFor(enumType);
        lua_rawgeti(L, RegistryIndex, valuesRef);
        lua_pushnumber(L, value);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == TUserdata)
        {
            lua_remove(L, -2);
            return;
        }
        Pop(L, 1);
        NewUserdata(L, Enum.ToObject(enumType, value), _vm.Binding.MetatableFor(enumType));
        // The stack now holds the values table, then the new userdata. Pushing the number and a
        // copy of the userdata puts the table at -4 for lua_rawset, which pops both; removing the
        // table then leaves only the userdata.
        lua_pushnumber(L, value);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
    }

    private void NewUserdata(IntPtr L, object value, int metatableRef)
    {
        // Leaves the new userdata on top of the stack. The metatable comes from a registry slot,
        // so the caller must have obtained a valid reference for the value's type first.
        int handle = Objects.Add(value);
        var block = (UserdataBlock*)lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        // Both fields are filled before the metatable is attached, because lua_newuserdata does
        // not clear its memory and Collected reads them when __gc runs.
        block->Magic = UserdataMagic;
        block->Handle = handle;
        lua_rawgeti(L, RegistryIndex, metatableRef);
        lua_setmetatable(L, -2);
        // Boxed values and enums stay out of the weak cache, since PushObject does not look them
        // up there; PushEnum stores its userdata in the enum's own table.
        if (value.GetType().IsValueType)
        {
            return;
        }

        lua_rawgeti(L, RegistryIndex, _userdataCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
    }

    // ---- script to host ----

    /// <summary>The handle of one of our userdata at <paramref name="index"/>, or 0.</summary>
    public int HandleAt(IntPtr L, int index)
    {
        // The size is compared before the block is touched, so Magic is not read beyond the end of
        // a smaller foreign userdata. A non-zero result does not promise an object: a collected
        // userdata returns CollectedHandle.
        if (lua_type(L, index) != TUserdata || lua_objlen(L, index) != (nuint)sizeof(UserdataBlock))
        {
            return 0;
        }

        var block = (UserdataBlock*)lua_touserdata(L, index);
        return block->Magic == UserdataMagic ? block->Handle : 0;
    }

    /// <summary>The host object behind a userdata (destroyed engine objects read as null).</summary>
    public object? ObjectAt(IntPtr L, int index)
    {
        // Null can mean a value that is not our userdata, a collected one or a destroyed object.
        // Callers that must tell these apart also ask HandleAt, as Self does.
        int handle = HandleAt(L, index);
        if (handle == 0)
        {
            return null;
        }

        object? value = Objects.Get(handle);
        return value != null && _vm.Binding.IsDestroyedObject(value) ? null : value;
    }

    public T Read<T>(IntPtr L, int index)
    {
        // As in Push, the typeof tests let numbers and booleans return without boxing. The integer
        // branches can cast directly because ToInteger has already refused anything outside the
        // target range.
        if (typeof(T) == typeof(double)) { double v = ToNumber(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)ToNumber(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)ToInteger(L, index, int.MinValue, int.MaxValue, "Int32"); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)ToInteger(L, index, long.MinValue, long.MaxValue, "Int64"); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)ToInteger(L, index, uint.MinValue, uint.MaxValue, "UInt32"); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)ToInteger(L, index, ulong.MinValue, ulong.MaxValue, "UInt64"); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)ToInteger(L, index, short.MinValue, short.MaxValue, "Int16"); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)ToInteger(L, index, ushort.MinValue, ushort.MaxValue, "UInt16"); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)ToInteger(L, index, byte.MinValue, byte.MaxValue, "Byte"); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)ToInteger(L, index, sbyte.MinValue, sbyte.MaxValue, "SByte"); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ToBoolean(L, index); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string))
        {
            return (T)(object?)ToText(L, index)!;
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object?)ToByteArray(L, index)!;
        }

        if (typeof(T).IsEnum)
        {
            return (T)ToEnum(L, index, typeof(T));
        }

        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            return (T)(object?)ToDelegate(L, index, typeof(T))!;
        }

        // This has to precede the final ToObject, which accepts only nil, host userdata and tables
        // for dictionary types, and would refuse a plain number or string.
        if (typeof(T) == typeof(object))
        {
            return (T)ToAny(L, index)!;
        }

        if (typeof(T) == typeof(LuaFunctionRef) || typeof(T) == typeof(LuaFunction))
        {
            return (T)(object?)ToFunction(L, index)!;
        }

        if (typeof(T) == typeof(LuaTableRef) || typeof(T) == typeof(LuaTable))
        {
            return (T)(object?)ToTable(L, index)!;
        }

        // IsEnum and the exact type tests above are false for a Nullable, so it is unwrapped here.
        // For int?, nil gives an empty value and 5 is read as a boxed int, which unboxes into the
        // nullable.
        if (Nullable.GetUnderlyingType(typeof(T)) is { } underlying)
        {
            return IsNil(L, index) ? default! : (T)ToValue(L, index, underlying);
        }

        return (T)ToObject(L, index, typeof(T))!;
    }

    public bool IsNil(IntPtr L, int index) => lua_type(L, index) is TNil or TNone;

    /// <summary>A script value as a boxed value of a value type (a Nullable's underlying type).</summary>
    private object ToValue(IntPtr L, int index, Type type)
    {
        if (type == typeof(bool))
        {
            return ToBoolean(L, index);
        }

        if (type.IsEnum)
        {
            return ToEnum(L, index, type);
        }

        if (type.IsPrimitive)
        {
            // Whole-number types drop the fraction, as every other integer read does.
            double number = ToNumber(L, index);
            // Convert.ChangeType rounds to the nearest whole number, so without this step 2.7
            // would become 3 for an int? parameter while Read gives 2 for an int.
            if (type != typeof(double) && type != typeof(float))
            {
                number = Math.Truncate(number);
            }

            return Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture);
        }

        // Nil was handled by Read, so null here means the userdata no longer has an object. A
        // value type cannot express that, hence the error.
        return ToObject(L, index, type) ?? throw new LuaArgumentTypeException(index, type.Name, TypeNameAt(L, index));
    }

    /// <summary>The stack values from <paramref name="first"/> to <paramref name="top"/> as an array (for a params parameter).</summary>
    public T[] ReadRest<T>(IntPtr L, int first, int top)
    {
        // With first 3 and top 5 the slots 3, 4 and 5 are read; with top 2 no arguments were
        // passed and the result is an empty array, not null.
        if (top < first)
        {
            return [];
        }

        var values = new T[top - first + 1];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Read<T>(L, first + i);
        }

        return values;
    }

    public double ToNumber(IntPtr L, int index)
    {
        // lua_isnumber also accepts a string that converts, so "12" reads as 12.
        // ArgumentKind.Score is stricter and matches only real numbers when choosing an overload.
        if (lua_isnumber(L, index) == 0)
        {
            throw new LuaArgumentTypeException(index, "number", TypeNameAt(L, index));
        }

        return lua_tonumber(L, index);
    }

    /// <summary>A number for an integer parameter, its fraction dropped; a value that is not finite or
    /// lies outside the parameter's range is refused rather than saturated.</summary>
    public double ToInteger(IntPtr L, int index, double min, double max, string typeName)
    {
        // Truncating first means 255.9 passes as the byte 255, while 256 fails the test against
        // 255 + 1. The condition is written as a negated range because NaN makes both comparisons
        // false and is therefore refused too.
        double value = Math.Truncate(ToNumber(L, index));
        // max + 1 is exact where max itself rounds up (Int64, UInt64), so the bound stays exclusive.
        if (!(value >= min && value < max + 1.0))
        {
            throw new LuaArgumentTypeException(index, $"integer in {typeName} range",
                lua_tonumber(L, index).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }

        return value;
    }

    public bool ToBoolean(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        // Lua's own truthiness is not applied: a number or string is refused. Nil and a missing
        // argument are let through and read as false.
        if (type != TBoolean && type != TNil && type != TNone)
        {
            throw new LuaArgumentTypeException(index, "boolean", TypeNameAt(L, index));
        }

        return lua_toboolean(L, index) != 0;
    }

    public string? ToText(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        // Numbers are accepted as text, as Lua itself does. The conversion replaces the number in
        // its stack slot with a string, so code that still needs the number, such as a lua_next
        // loop, must pass a copy.
        if (type != TString && type != TNumber)
        {
            throw new LuaArgumentTypeException(index, "string", TypeNameAt(L, index));
        }

        return ToStringValue(L, index);
    }

    public byte[]? ToByteArray(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        // Stricter than ToText: a number is refused here and not turned into its digits.
        if (type != TString)
        {
            throw new LuaArgumentTypeException(index, "string", TypeNameAt(L, index));
        }

        return ToBytes(L, index).ToArray();
    }

    public object ToEnum(IntPtr L, int index, Type enumType)
    {
        // A number is accepted without checking that the enum has a member for it, and its
        // fraction is dropped, so 2.9 becomes the value 2. Nil is refused below, because ObjectAt
        // returns null for it.
        if (lua_type(L, index) == TNumber)
        {
            return Enum.ToObject(enumType, (long)lua_tonumber(L, index));
        }

        object? value = ObjectAt(L, index);
        if (value == null || value.GetType() != enumType)
        {
            throw new LuaArgumentTypeException(index, enumType.Name, TypeNameAt(L, index));
        }

        return value;
    }

    public object? ToObject(IntPtr L, int index, Type expected)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        if (type == TUserdata && HandleAt(L, index) != 0)
        {
            object? value = ObjectAt(L, index);
            // A destroyed or collected object is returned as null whatever type was expected,
            // since its type can no longer be compared. A live object of another type falls
            // through to the error at the end.
            if (value == null || expected.IsInstanceOfType(value))
            {
                return value;
            }
        }

        if (type == TTable && DictionaryAccess.TakesTable(expected))
        {
            return DictionaryAccess.FromTable(this, L, index, expected);
        }

        throw new LuaArgumentTypeException(index, LuaBinding.ScriptName(expected), TypeNameAt(L, index));
    }

    public Delegate? ToDelegate(IntPtr L, int index, Type delegateType)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        if (type == TFunction)
        {
            return Delegates.Get(L, index, delegateType);
        }

        // A host delegate that went to the script as userdata comes back as the same object,
        // provided it is of the requested type.
        object? value = ObjectAt(L, index);
        if (value is Delegate d && delegateType.IsInstanceOfType(d))
        {
            return d;
        }

        throw new LuaArgumentTypeException(index, delegateType.Name, TypeNameAt(L, index));
    }

    public LuaFunction? ToFunction(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        if (type != TFunction)
        {
            throw new LuaArgumentTypeException(index, "function", TypeNameAt(L, index));
        }

        return new LuaFunction(_vm, L, index);
    }

    public LuaTable? ToTable(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TNil || type == TNone)
        {
            return null;
        }

        if (type != TTable)
        {
            throw new LuaArgumentTypeException(index, "table", TypeNameAt(L, index));
        }

        // Each read creates a new handle with its own registry slot, which keeps the table alive
        // until the handle is disposed or finalized. Two handles for one table still compare
        // equal.
        return new LuaTable(_vm, L, index);
    }

    /// <summary>Any script value as a host value: numbers as double, tables and functions as handles,
    /// host userdata as their object; other userdata and threads read as null.</summary>
    public object? ToAny(IntPtr L, int index) => lua_type(L, index) switch
    {
        TBoolean => lua_toboolean(L, index) != 0,
        TNumber => lua_tonumber(L, index),
        TString => ToStringValue(L, index),
        TTable => new LuaTable(_vm, L, index),
        TFunction => new LuaFunction(_vm, L, index),
        TUserdata => ObjectAt(L, index),
        _ => null,
    };

    public object?[] ResultsFrom(IntPtr L, int first)
    {
        // The first result must be given as a positive position, because the count is taken from
        // the top: first 3 with top 5 gives three values. The values stay on the stack for the
        // caller to remove.
        int count = lua_gettop(L) - first + 1;
        if (count <= 0)
        {
            return [];
        }

        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = ToAny(L, first + i);
        }

        return results;
    }

    /// <summary>The number of named parameters the script function at <paramref name="index"/> declares.</summary>
    public int DeclaredParameterCount(IntPtr L, int index)
    {
        int top = _vm.BeginProtectedCall(L);
        _vm.PushCore();
        RawGetField(L, -1, "nparams");
        lua_remove(L, -2);
        // The index must be positive, because the nparams function already lies on the stack and a
        // negative index would now point one slot off.
        lua_pushvalue(L, index);
        _vm.ProtectedCall(L, top, 1, 1);
        int count = (int)lua_tonumber(L, -1);
        // Drops the count and restores the height recorded before the call.
        lua_settop(L, top);
        return count;
    }

    /// <summary>The script type name of a value, or the host type's name for host userdata.</summary>
    public string TypeNameAt(IntPtr L, int index)
    {
        int handle = HandleAt(L, index);
        // Reads Objects directly instead of through ObjectAt, so a destroyed engine object still
        // in the table is named by its type. A collected userdata has no object and gets Lua's own
        // type name.
        if (handle != 0 && Objects.Get(handle) is { } value)
        {
            return LuaBinding.ScriptName(value.GetType());
        }

        return TypeName(lua_type(L, index));
    }

    /// <summary>The object a member is called on (stack slot 1).</summary>
    public object Self(IntPtr L, Type type)
    {
        object? value = ObjectAt(L, 1);
        if (value != null && type.IsInstanceOfType(value))
        {
            return value;
        }

        // A handle without a usable object means the script kept a reference too long, and
        // collected userdata counts as well because CollectedHandle is not 0. Other mismatches
        // usually come from calling with '.' instead of ':', which the second message points out.
        if (value == null && HandleAt(L, 1) != 0)
        {
            throw new LuaArgumentException($"attempt to use a destroyed {type.Name}");
        }

        throw new LuaArgumentException($"{type.Name} expected as self, got {TypeNameAt(L, 1)} (call members with ':')");
    }

    /// <summary>Called by a userdata's __gc: the script let go of the object. The userdata gives up its
    /// handle, which may go to another object next: a weak-keyed table can still hand the userdata
    /// out after its collection, and a script can call __gc itself.</summary>
    public void Collected(IntPtr L)
    {
        int handle = HandleAt(L, 1);
        // Zero is a value that is not ours, and CollectedHandle marks a userdata already
        // processed, so a repeated __gc call cannot remove a handle that now belongs to another
        // object.
        if (handle == 0 || handle == CollectedHandle)
        {
            return;
        }

        Objects.Remove(handle);
        ((UserdataBlock*)lua_touserdata(L, 1))->Handle = CollectedHandle;
    }
}
