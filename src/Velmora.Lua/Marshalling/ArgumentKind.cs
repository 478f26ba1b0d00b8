using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>How a host parameter type is matched against a script value when choosing an overload.</summary>
internal sealed unsafe class ArgumentKind
{
    private enum Kind { Number, Boolean, String, Enum, Delegate, Function, Table, Object, Any }

    private readonly Kind _kind;
    private readonly Type _type;

    private readonly Type _declared;
    private readonly bool _takesNil;
    private readonly bool _takesTable;

    public ArgumentKind(Type type)
    {
        _declared = type;
        // A Nullable<T> parameter matches as T does, and also takes nil.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            _takesNil = true;
            type = underlying;
        }

        _type = type;
        _takesTable = DictionaryAccess.TakesTable(type);

        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            DelegateParameterCount = invoke.GetParameters().Length;
        }

        _kind = type switch
        {
            _ when type == typeof(object) => Kind.Any,
            _ when type.IsEnum => Kind.Enum,
            _ when type == typeof(bool) => Kind.Boolean,
            _ when type.IsPrimitive => Kind.Number,
            _ when type == typeof(string) || type == typeof(byte[]) => Kind.String,
            _ when typeof(Delegate).IsAssignableFrom(type) => Kind.Delegate,
            _ when type == typeof(LuaFunctionRef) || type == typeof(LuaFunction) => Kind.Function,
            _ when type == typeof(LuaTableRef) || type == typeof(LuaTable) => Kind.Table,
            _ => Kind.Object,
        };
    }

    /// <summary>The host type the parameter has.</summary>
    public Type Type => _declared;

    /// <summary>The parameter count of a delegate type's callback; null for other types.</summary>
    public int? DelegateParameterCount { get; }

    /// <summary>2 for an exact match, 1 for an acceptable one, 0 when the value cannot be taken.</summary>
    public int Score(LuaMarshal marshal, IntPtr L, int index)
    {
        int type = lua_type(L, index);
        bool isNil = type == TNil || type == TNone;
        if (isNil && _takesNil)
        {
            return 1;
        }

        switch (_kind)
        {
            case Kind.Any: return 1;
            case Kind.Number: return type == TNumber ? 2 : 0;
            case Kind.Boolean: return type == TBoolean ? 2 : 0;
            case Kind.String: return type == TString ? 2 : isNil && _type == typeof(string) ? 1 : 0;
            case Kind.Function: return type == TFunction ? 2 : isNil ? 1 : 0;
            case Kind.Table: return type == TTable ? 2 : isNil ? 1 : 0;
            case Kind.Enum:
                if (type == TNumber)
                {
                    return 1;
                }

                return marshal.HandleAt(L, index) != 0 && marshal.ObjectAt(L, index)?.GetType() == _type ? 2 : 0;
            case Kind.Delegate:
                if (type == TFunction)
                {
                    return 2;
                }

                if (isNil)
                {
                    return 1;
                }

                return marshal.ObjectAt(L, index) is Delegate d && _type.IsInstanceOfType(d) ? 2 : 0;
            default:
                if (isNil)
                {
                    return _type.IsValueType ? 0 : 1;
                }

                if (type == TTable)
                {
                    // A script table stands for a dictionary parameter; a host dictionary is the exact match.
                    return _takesTable ? 1 : 0;
                }

                if (marshal.HandleAt(L, index) == 0)
                {
                    return 0;
                }

                object? value = marshal.ObjectAt(L, index);
                if (value == null)
                {
                    return _type.IsValueType ? 0 : 1;
                }

                return value.GetType() == _type ? 2 : _type.IsInstanceOfType(value) ? 1 : 0;
        }
    }
}
