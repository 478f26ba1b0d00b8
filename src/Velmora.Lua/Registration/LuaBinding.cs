using System.Reflection;
using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// Makes host types visible to scripts under module names ("" is the global table; dotted names
/// such as "Framework.UI" nest). A registered class binds every public constructor, method,
/// property and field it has or inherits, except members marked <see cref="LuaHiddenAttribute"/>;
/// members are found here, and each one's code is built the first time a script uses it (see
/// <see cref="MemberCode"/>), so registering a class costs only its reflection.
/// </summary>
public sealed unsafe class LuaBinding
{
    private readonly LuaVM _vm;
    private readonly MemberCompiler _compiler;
    private readonly DirectCompiler _direct;
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<Type, int> _resolvedMetatables = [];
    private readonly Dictionary<Type, int> _enumValues = [];
    private readonly Dictionary<Type, int> _classTables = [];
    private readonly Dictionary<Type, (string Module, string Name)> _onFirstUse = [];
    private readonly Dictionary<IntPtr, Type> _typesByClassTable = [];
    private readonly List<ScriptRegistration> _registrations = [];
    private readonly HashSet<Type> _opaque = [];
    private readonly int _objectMetatable;

    internal LuaBinding(LuaVM vm)
    {
        _vm = vm;
        _compiler = new MemberCompiler(vm.Marshal);
        _direct = new DirectCompiler(vm.Direct);
        SetUpDirectCalls();
        _objectMetatable = NewClassMetatable("object", out int classTable);
        luaL_unref(vm.State, RegistryIndex, classTable);
        IntPtr L = vm.State;
        vm.PushHostFunction(IsNil);
        RawSetField(L, GlobalsIndex, "IsNil");
        vm.PushHostFunction(TypeOf);
        RawSetField(L, GlobalsIndex, "typeof");
    }

    /// <summary>The engine's "is this object destroyed" test; a destroyed object reads as nil in scripts.</summary>
    public Func<object, bool>? IsDestroyed { get; set; }

    /// <summary>
    /// Why scripts may not make a type with New, or null when they may: for types whose instances only
    /// the host can set up (a component lives on a scene object, a singleton's one instance comes from
    /// its Instance), so that New says what to use instead of handing out an empty object. "{0}" in the
    /// reason stands for the class's script name. Set it before registering types.
    /// </summary>
    public Func<Type, string?>? ConstructionRefusal { get; set; }

    /// <summary>
    /// Members called directly, as if marked <see cref="LuaDirectAttribute"/>, for assemblies that do
    /// not reference the binding (the engine's). The same promise holds: such a member never calls
    /// back into scripts. Set it before registering types.
    /// </summary>
    public Func<MemberInfo, bool>? DirectMembers { get; set; }

    /// <summary>Every class, enum and delegate type placed in a module, in registration order (a type
    /// registered for first use is listed before it is used; one placed under two names is listed twice).</summary>
    public IReadOnlyList<ScriptRegistration> Registrations => _registrations;

    /// <summary>Whether a type has been registered (lazily registered types count once they are used).</summary>
    public bool IsRegistered(Type type) => _metatables.ContainsKey(type) && _classTables.ContainsKey(type);

    /// <summary>Registers a class, struct or enum as module.name (name defaults to <see cref="ScriptName"/>).
    /// Registering a type again only adds it under the new name.</summary>
    public void RegisterType(Type type, string module = "", string? name = null)
    {
        _vm.CheckThread();
        name ??= ScriptName(type);
        _onFirstUse.Remove(type);
        if (!_classTables.TryGetValue(type, out int classTable))
        {
            classTable = type.IsEnum ? BindEnum(type, name) : BindClass(type, name);
        }

        Place(module, name, classTable);
        Record(module, name, type);
    }

    /// <summary>Binds a class's members without placing its class table in any module: for host objects
    /// that the host hands to scripts directly (a support script's host side, say).</summary>
    public void Bind(Type type)
    {
        _vm.CheckThread();
        if (!_classTables.ContainsKey(type))
        {
            BindClass(type, ScriptName(type));
        }
    }

    /// <summary>Registers a type the first time a script reads module.name.</summary>
    public void RegisterTypeOnFirstUse(Type type, string module = "", string? name = null)
    {
        _vm.CheckThread();
        name ??= ScriptName(type);
        string resolvedName = name;
        _onFirstUse.TryAdd(type, (module, name));
        Record(module, name, type);
        IntPtr L = _vm.State;
        int top = CallCore("lazy");
        PushModule(module);
        PushString(L, name);
        _vm.PushHostFunction(_ =>
        {
            RegisterType(type, module, resolvedName);
            return 0;
        });
        _vm.ProtectedCall(L, top, 3, 0);
        lua_settop(L, top);
    }

    /// <summary>Registers, like <see cref="RegisterTypeOnFirstUse"/>, a type whose objects scripts only hold
    /// and hand back to the host: it has a name but no members and no New.</summary>
    public void RegisterOpaqueTypeOnFirstUse(Type type, string module = "", string? name = null)
    {
        _opaque.Add(type);
        RegisterTypeOnFirstUse(type, module, name);
    }

    /// <summary>Registers a delegate type as module.name: calling it with a script function gives that delegate.</summary>
    public void RegisterDelegateType(Type delegateType, string module = "", string? name = null)
    {
        _vm.CheckThread();
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        }

        name ??= ScriptName(delegateType);
        string scriptName = name;
        IntPtr L = _vm.State;
        PushModule(module);
        _vm.PushHostFunction(state =>
        {
            if (lua_type(state, 1) != TFunction)
            {
                throw new LuaArgumentException($"bad argument #1 to '{scriptName}' (function expected, got {_vm.Marshal.TypeNameAt(state, 1)})");
            }

            _vm.Marshal.PushObject(state, _vm.Marshal.Delegates.Get(state, 1, delegateType));
            return 1;
        });
        RawSetField(L, -2, name);
        Pop(L, 1);
        Record(module, name, delegateType);
    }

    /// <summary>Registers under "System" the script adapters for the callback types made of plain values:
    /// Action, Action_int, Action_string, Action_bool, Action_int_int, Action_int_int_int_int,
    /// Action_float_float_float, Predicate_int, Comparison_int, Func_int_int, Func_bool. Adapters over
    /// engine and system types are registered by their owners with <see cref="RegisterDelegateType"/>.</summary>
    public void RegisterSystemDelegates()
    {
        Type[] types =
        [
            typeof(Action), typeof(Action<int>), typeof(Action<string>), typeof(Action<bool>), typeof(Action<int, int>),
            typeof(Action<int, int, int, int>), typeof(Action<float, float, float>), typeof(Predicate<int>),
            typeof(Comparison<int>), typeof(Func<int, int>), typeof(Func<bool>),
        ];
        foreach (Type type in types)
        {
            RegisterDelegateType(type, "System");
        }
    }

    /// <summary>The script name of a type: its name, with generic arguments appended after underscores
    /// (Action&lt;int, string&gt; is "Action_int_string").</summary>
    public static string ScriptName(Type type)
    {
        if (_keywordNames.TryGetValue(type, out string? keyword))
        {
            return keyword;
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        string baseName = type.Name[..type.Name.IndexOf('`')];
        return string.Join("_", type.GetGenericArguments().Select(ScriptName).Prepend(baseName));
    }

    private static readonly Dictionary<Type, string> _keywordNames = new()
    {
        [typeof(int)] = "int",
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(bool)] = "bool",
        [typeof(string)] = "string",
        [typeof(long)] = "long",
        [typeof(byte)] = "byte",
        [typeof(object)] = "object",
        [typeof(uint)] = "uint",
        [typeof(short)] = "short",
        [typeof(ulong)] = "ulong",
        [typeof(ushort)] = "ushort",
    };

    // ---- used by the marshaller ----

    internal bool IsDestroyedObject(object value) => IsDestroyed != null && !value.GetType().IsValueType && IsDestroyed(value);

    /// <summary>The metatable for a runtime type: its own, its nearest registered base's, or the plain object one.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int metatable) || _resolvedMetatables.TryGetValue(type, out metatable))
        {
            return metatable;
        }

        if (type.IsEnum)
        {
            BindEnum(type, ScriptName(type));
            return _metatables[type];
        }
        metatable = _objectMetatable;
        // An object of a type registered for first use counts as a use: the type (or its nearest such
        // base) is registered now, so the object arrives with its members.
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (_onFirstUse.TryGetValue(t, out var place))
            {
                RegisterType(t, place.Module, place.Name);
            }

            if (_metatables.TryGetValue(t, out int found))
            {
                metatable = found;
                break;
            }
        }
        if (metatable == _objectMetatable && !type.IsValueType
            && (ListAccess.ItemTypeOf(type) != null || DictionaryAccess.EntryTypesOf(type) != null))
        {
            // A list, array or dictionary the host hands out is bound on first sight, so scripts can index it.
            Bind(type);
            return _metatables[type];
        }
        _resolvedMetatables[type] = metatable;
        return metatable;
    }

    internal int EnumValuesFor(Type enumType)
    {
        if (_enumValues.TryGetValue(enumType, out int values))
        {
            return values;
        }

        BindEnum(enumType, ScriptName(enumType));
        return _enumValues[enumType];
    }

    // ---- binding ----

    private int BindClass(Type type, string name)
    {
        IntPtr L = _vm.State;
        int top = lua_gettop(L);
        int metatable = NewTypeTables(type, name, out int classTable);
        // A new class may be the nearest registered base of types resolved before it.
        _resolvedMetatables.Clear();

        var tables = new MemberTables(L);
        lua_rawgeti(L, RegistryIndex, classTable);
        int cls = lua_gettop(L);
        bool opaque = _opaque.Contains(type);
        BoundMembers members = opaque ? BoundMembers.None : BoundMembers.Of(type);

        foreach (var group in members.Methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            int table = group.Key.IsStatic ? cls : tables.Methods;
            PushOverloads(group.Key.Name, group, table);
            RawSetField(L, table, group.Key.Name);
        }

        var constructors = members.Constructors;
        if (!opaque && ConstructionRefusal?.Invoke(type) is { } refusal)
        {
            string reason = string.Format(refusal, name);
            _vm.PushHostFunction(_ => throw new LuaArgumentException(reason));
            RawSetField(L, cls, "New");
        }
        else if (constructors.Count > 0 || (type.IsValueType && !opaque))
        {
            // A value type can always be made with no arguments, declared constructor or not.
            bool addDefault = type.IsValueType && constructors.All(c => c.GetParameters().Length > 0);
            var set = new OverloadSet(name + ".New", () =>
            {
                var forms = constructors.Select(_compiler.Method).ToList();
                if (addDefault)
                {
                    forms.Add(_compiler.DefaultValue(type));
                }

                return forms.ToArray();
            }, _vm.Marshal);
            _vm.PushHostFunction(set.Invoke);
            RawSetField(L, cls, "New");
        }

        foreach (PropertyInfo property in members.Properties)
        {
            MethodInfo? getter = property.GetGetMethod();
            MethodInfo? setter = property.GetSetMethod();
            bool isStatic = (getter ?? setter)!.IsStatic;
            if (getter != null)
            {
                SetAccessor(isStatic ? tables.StaticGetters : tables.Getters, property, false, () => _compiler.Getter(property));
            }

            if (setter != null)
            {
                SetAccessor(isStatic ? tables.StaticSetters : tables.Setters, property, true, () => _compiler.Setter(property));
            }
        }
        foreach (FieldInfo field in members.Fields)
        {
            bool isStatic = field.IsStatic || field.IsLiteral;
            SetAccessor(isStatic ? tables.StaticGetters : tables.Getters, field, false, () => _compiler.Getter(field));
            if (!field.IsInitOnly && !field.IsLiteral)
            {
                SetAccessor(isStatic ? tables.StaticSetters : tables.Setters, field, true, () => _compiler.Setter(field));
            }
        }

        foreach (EventInfo hostEvent in members.Events)
        {
            bool isStatic = hostEvent.AddMethod!.IsStatic;
            SetEventAccessor(isStatic ? tables.StaticGetters : tables.Getters, type, hostEvent, isStatic);
        }

        MakeClass(name, classTable, metatable, tables);
        if (members.ListItemType is { } itemType)
        {
            MakeList(metatable, itemType, name);
        }

        if (members.EntryTypes is { } entryTypes)
        {
            MakeDictionary(metatable, entryTypes, name, tables);
        }

        lua_settop(L, top);
        return classTable;
    }

    /// <summary>Binds an event as a read-only member that hands out its <see cref="HostEvent"/>.</summary>
    private void SetEventAccessor(int table, Type type, EventInfo hostEvent, bool isStatic)
    {
        _vm.PushHostFunction(L =>
        {
            object? target = isStatic ? null : _vm.Marshal.Self(L, type);
            if (!_classTables.ContainsKey(typeof(HostEvent)))
            {
                Bind(typeof(HostEvent));
            }

            _vm.Marshal.PushObject(L, new HostEvent(_vm, target, hostEvent));
            return 1;
        });
        RawSetField(_vm.State, table, hostEvent.Name);
    }

    /// <summary>Lets instances of a list or array type be indexed by position from 0.</summary>
    private void MakeList(int metatable, Type itemType, string name)
    {
        IntPtr L = _vm.State;
        var (get, set) = ListAccess.For(itemType, _vm.Marshal, name);
        int top = CallCore("make_list");
        lua_rawgeti(L, RegistryIndex, metatable);
        _vm.PushHostFunction(get);
        _vm.PushHostFunction(set);
        _vm.ProtectedCall(L, top, 3, 0);
        lua_settop(L, top);
    }

    /// <summary>Lets instances of a dictionary type be read and written by key and walked with pairs; a key
    /// that names a member of the class reaches the member.</summary>
    private void MakeDictionary(int metatable, (Type Key, Type Value) entryTypes, string name, MemberTables tables)
    {
        IntPtr L = _vm.State;
        var (get, set, entries) = DictionaryAccess.For(entryTypes, _vm.Marshal, name);
        int top = CallCore("make_dictionary");
        lua_rawgeti(L, RegistryIndex, metatable);
        _vm.PushHostFunction(get);
        _vm.PushHostFunction(set);
        _vm.PushHostFunction(entries);
        lua_pushvalue(L, tables.Methods);
        lua_pushvalue(L, tables.Getters);
        lua_pushvalue(L, tables.Setters);
        _vm.ProtectedCall(L, top, 7, 0);
        lua_settop(L, top);
    }

    private int BindEnum(Type type, string name)
    {
        if (_classTables.TryGetValue(type, out int existing))
        {
            return existing;
        }

        IntPtr L = _vm.State;
        int top = lua_gettop(L);
        int metatable = NewTypeTables(type, name, out int classTable);
        lua_createtable(L, 0, 0);
        _enumValues[type] = luaL_ref(L, RegistryIndex);

        var tables = new MemberTables(L);
        _vm.PushHostFunction(state =>
        {
            object value = _vm.Marshal.ToEnum(state, 1, type);
            lua_pushnumber(state, Convert.ToInt64(value));
            return 1;
        });
        RawSetField(L, tables.Methods, "ToInt");

        lua_rawgeti(L, RegistryIndex, classTable);
        int cls = lua_gettop(L);
        foreach (object value in Enum.GetValues(type))
        {
            _vm.Marshal.PushEnum(L, type, Convert.ToInt64(value));
            RawSetField(L, cls, Enum.GetName(type, value)!);
        }
        _vm.PushHostFunction(state =>
        {
            _vm.Marshal.PushEnum(state, type, (long)_vm.Marshal.ToNumber(state, 1));
            return 1;
        });
        RawSetField(L, cls, "IntToEnum");
        MakeClass(name, classTable, metatable, tables);
        lua_settop(L, top);
        return classTable;
    }

    /// <summary>Makes and records the metatable and class table of a type being bound; returns the metatable.</summary>
    private int NewTypeTables(Type type, string name, out int classTable)
    {
        int metatable = NewClassMetatable(name, out classTable);
        _metatables[type] = metatable;
        _classTables[type] = classTable;
        RememberClassTable(type, classTable);
        return metatable;
    }

    /// <summary>A new instance metatable (with collection, text and equality hooks) and class table, both referenced.</summary>
    private int NewClassMetatable(string name, out int classTable)
    {
        IntPtr L = _vm.State;
        lua_createtable(L, 0, 0);
        classTable = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 6);
        _vm.PushHostFunction(state =>
        {
            _vm.Marshal.Collected(state);
            return 0;
        });
        RawSetField(L, -2, "__gc");
        _vm.PushHostFunction(state =>
        {
            PushString(state, _vm.Marshal.ObjectAt(state, 1)?.ToString() ?? "nil");
            return 1;
        });
        RawSetField(L, -2, "__tostring");
        _vm.PushHostFunction(state =>
        {
            lua_pushboolean(state, Equals(_vm.Marshal.ObjectAt(state, 1), _vm.Marshal.ObjectAt(state, 2)) ? 1 : 0);
            return 1;
        });
        RawSetField(L, -2, "__eq");
        PushString(L, name);
        RawSetField(L, -2, "__name");
        // Direct stubs take a userdata as a host object only when its metatable is one of these.
        _vm.PushCore();
        RawGetField(L, -1, "host_metatables");
        lua_pushvalue(L, -3);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        Pop(L, 2);
        return luaL_ref(L, RegistryIndex);
    }

    private void PushOverloads(string name, IEnumerable<MethodInfo> methods, int table)
    {
        MethodInfo[] forms = methods.ToArray();
        var set = new OverloadSet(name, () => Array.ConvertAll(forms, _compiler.Method), _vm.Marshal);
        _vm.PushHostFunction(set.Invoke);
        MethodInfo? direct = forms.FirstOrDefault(IsDirect);
        if (direct != null)
        {
            if (forms.Length > 1)
            {
                throw new ArgumentException($"{direct.DeclaringType?.Name}.{name} cannot be called directly: it has more than one form");
            }

            var (arguments, result, outputs) = DirectCompiler.KindsOf(direct);
            WrapDirect(_vm.Direct.Add(() => _direct.Method(direct)), arguments, result, outputs, table, name);
        }
    }

    /// <summary>Binds a property or field accessor, built the first time a script uses it.</summary>
    private void SetAccessor(int table, MemberInfo member, bool setter, Func<MemberCode> build)
    {
        MemberCode? accessor = null;
        _vm.PushHostFunction(L => (accessor ??= build()).Run(L, lua_gettop(L)));
        if (IsDirect(member))
        {
            var (arguments, result) = DirectCompiler.KindsOf(member, setter);
            WrapDirect(_vm.Direct.Add(() => setter ? _direct.Setter(member) : _direct.Getter(member)), arguments, result, 0, table, member.Name);
        }

        RawSetField(_vm.State, table, member.Name);
    }

    private bool IsDirect(MemberInfo member) => DirectCompiler.IsDirect(member) || DirectMembers?.Invoke(member) == true;

    /// <summary>Replaces the member's C path on top of the stack with its direct stub, which falls back to
    /// it; table[key] is where the member goes, which holds the C path while the JIT engine is off.
    /// The stub returns <paramref name="outputs"/> numbers from the output cells after the result.</summary>
    private void WrapDirect(int id, string arguments, string result, int outputs, int table, string key)
    {
        IntPtr L = _vm.State;
        int slow = lua_gettop(L);
        int top = CallCore("direct");
        lua_pushnumber(L, id);
        PushString(L, arguments);
        PushString(L, result);
        lua_pushnumber(L, outputs);
        lua_pushvalue(L, slow);
        _vm.Marshal.PushUserdataCache(L);
        lua_pushvalue(L, table);
        PushString(L, key);
        _vm.ProtectedCall(L, top, 8, 1);
        lua_remove(L, top + 1);
        lua_remove(L, slow);
    }

    /// <summary>Hands the direct calls' entry, status and output cells and helpers to the stubs' builder.</summary>
    private void SetUpDirectCalls()
    {
        int top = CallCore("direct_setup");
        _vm.Direct.PushShared(_vm.State);
        _vm.ProtectedCall(_vm.State, top, 5, 0);
        lua_settop(_vm.State, top);
    }

    private void MakeClass(string name, int classTable, int metatable, MemberTables tables)
    {
        IntPtr L = _vm.State;
        int top = CallCore("make_class");
        PushString(L, name);
        lua_rawgeti(L, RegistryIndex, classTable);
        lua_rawgeti(L, RegistryIndex, metatable);
        lua_pushvalue(L, tables.Methods);
        lua_pushvalue(L, tables.Getters);
        lua_pushvalue(L, tables.Setters);
        lua_pushvalue(L, tables.StaticGetters);
        lua_pushvalue(L, tables.StaticSetters);
        _vm.ProtectedCall(L, top, 8, 0);
        lua_settop(L, top);
    }

    /// <summary>Sets module.name to the class table, creating the module tables on the way.</summary>
    private void Place(string module, string name, int classTable)
    {
        IntPtr L = _vm.State;
        PushModule(module);
        lua_rawgeti(L, RegistryIndex, classTable);
        RawSetField(L, -2, name);
        Pop(L, 1);
    }

    private void Record(string module, string name, Type type)
    {
        var registration = new ScriptRegistration(module, name, type, _opaque.Contains(type));
        if (!_registrations.Contains(registration))
        {
            _registrations.Add(registration);
        }
    }

    private void PushModule(string module)
    {
        IntPtr L = _vm.State;
        int top = CallCore("module");
        PushString(L, module);
        _vm.ProtectedCall(L, top, 1, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>Pushes the error handler and a function of the core script table; returns the top for the protected call.</summary>
    private int CallCore(string function)
    {
        IntPtr L = _vm.State;
        int top = _vm.BeginProtectedCall(L);
        _vm.PushCore();
        RawGetField(L, -1, function);
        lua_remove(L, -2);
        return top;
    }

    private int IsNil(IntPtr L)
    {
        int type = lua_type(L, 1);
        bool isNil = type == TNil || type == TNone || (_vm.Marshal.HandleAt(L, 1) != 0 && _vm.Marshal.ObjectAt(L, 1) == null);
        lua_pushboolean(L, isNil ? 1 : 0);
        return 1;
    }

    // Class tables live in the registry for the VM's life, so their addresses stay theirs.
    private void RememberClassTable(Type type, int classTable)
    {
        IntPtr L = _vm.State;
        lua_rawgeti(L, RegistryIndex, classTable);
        _typesByClassTable[lua_topointer(L, -1)] = type;
        Pop(L, 1);
    }

    /// <summary>typeof(Class): the host type of a registered class table, for members that take a type.</summary>
    private int TypeOf(IntPtr L)
    {
        if (lua_type(L, 1) != TTable || !_typesByClassTable.TryGetValue(lua_topointer(L, 1), out Type? type))
        {
            throw new LuaArgumentException($"bad argument #1 to 'typeof' (registered class expected, got {_vm.Marshal.TypeNameAt(L, 1)})");
        }

        _vm.Marshal.PushObject(L, type);
        return 1;
    }

    /// <summary>The five member tables of a class under construction, as stack slots.</summary>
    private readonly struct MemberTables
    {
        public MemberTables(IntPtr L)
        {
            for (int i = 0; i < 5; i++)
            {
                lua_createtable(L, 0, 0);
            }

            int top = lua_gettop(L);
            Methods = top - 4;
            Getters = top - 3;
            Setters = top - 2;
            StaticGetters = top - 1;
            StaticSetters = top;
        }

        public int Methods { get; }
        public int Getters { get; }
        public int Setters { get; }
        public int StaticGetters { get; }
        public int StaticSetters { get; }
    }
}
