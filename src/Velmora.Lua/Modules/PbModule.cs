/*
 * Builds the Lua-facing "pb" table and implements its functions over one schema, one option set
 * and a cache of defaults tables, which live as long as the module made by Open. Each function
 * reads its arguments from fixed stack slots, pushes its results and returns how many there are.
 * Loading fills the schema; encode and decode look the message type up in it and hand the work to
 * a new PbEncoder or PbDecoder. The type and field iterators are finished in Lua, over lists that
 * TypeList and FieldList build.
 */
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua.Modules;

/// <summary>
/// The "pb" module: loads schemas from serialized FileDescriptorSets and converts between wire
/// bytes and script tables. pb.load reports failure by its results; every other function raises.
/// </summary>
internal sealed unsafe class PbModule
{
    /// <summary>Iterators for pb.types and pb.fields, over arrays of result tuples built by the host.</summary>
    private const string IteratorScript = """
        local pb = ...
        local unpack = unpack
        local function over(list)
          local i = 0
          return function()
            i = i + 1
            local entry = list[i]
            if entry then return unpack(entry, 1, entry.n) end
          end
        end
        local type_list, field_list = pb._type_list, pb._field_list
        pb._type_list, pb._field_list = nil, nil
        function pb.types() return over(type_list()) end
        function pb.fields(name) return over(field_list(name)) end
        """;

    private readonly LuaVM _vm;
    /// <summary>
    /// Clear replaces this object, so encoders and decoders are made per call and take the schema
    /// that is current then.
    /// </summary>
    private PbSchema _schema = new();
    private readonly PbOptions _options = new();
    /// <summary>
    /// Maps a message's full name to a registry reference for its defaults table. The reference
    /// keeps the table alive, so an entry must be released with luaL_unref when it is dropped.
    /// </summary>
    private readonly Dictionary<string, int> _defaultsTables = [];

    private PbModule(LuaVM vm) => _vm = vm;

    public static void Open(LuaVM vm)
    {
        var module = new PbModule(vm);
        IntPtr L = vm.State;
        lua_createtable(L, 0, 16);
        int table = lua_gettop(L);
        // Wraps a host method as a Lua function and stores it in the module table under the given
        // name.
        void Add(string name, Native.HostFunction function)
        {
            vm.PushHostFunction(function);
            RawSetField(L, table, name);
        }
        Add("load", module.Load);
        Add("loadfile", module.LoadFile);
        Add("clear", module.Clear);
        Add("encode", module.Encode);
        Add("decode", module.Decode);
        Add("option", module.Option);
        Add("type", module.TypeInfo);
        Add("field", module.FieldInfo);
        Add("enum", module.EnumValue);
        Add("defaults", module.Defaults);
        // These two must be in the table before the script below runs: it takes them into locals
        // and then sets both fields to nil, so scripts see only pb.types and pb.fields.
        Add("_type_list", module.TypeList);
        Add("_field_list", module.FieldList);

        int top = vm.BeginProtectedCall(L);
        vm.LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(IteratorScript), "velmora/pb.lua");
        // The module table is the chunk's one argument, which the script receives as its "..."
        // value; the call asks for no results.
        lua_pushvalue(L, table);
        vm.ProtectedCall(L, top, 1, 0);
        lua_settop(L, top);
        NativeModules.SetLoaded(vm, "pb");
    }

    /// <summary>
    /// ToArray gives the schema loader an array of its own instead of a span over the script's
    /// string.
    /// </summary>
    private int Load(IntPtr L) => LoadSchema(L, CheckString(L, 1, "load").ToArray());

    private int LoadFile(IntPtr L)
    {
        string path = System.Text.Encoding.UTF8.GetString(CheckString(L, 1, "loadfile"));
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua_pushnil(L);
            PushString(L, $"{path}: {e.Message}");
            lua_pushnumber(L, e is FileNotFoundException or DirectoryNotFoundException ? 2 : e is UnauthorizedAccessException ? 13 : 5);
            return 3;
        }
        return LoadSchema(L, data);
    }

    /// <summary>Adds the descriptors to the schema; pushes whether they all loaded and where reading stopped.</summary>
    private int LoadSchema(IntPtr L, byte[] data)
    {
        bool loaded = _schema.Load(data, out long position);
        lua_pushboolean(L, loaded ? 1 : 0);
        lua_pushnumber(L, position);
        return 2;
    }

    /// <summary>
    /// Works at three levels: with no name it drops the whole schema and the defaults tables, with
    /// a name that message or enum, and with a second argument just one field of the message. Names
    /// that are not found are ignored, and the options are kept at every level.
    /// </summary>
    private int Clear(IntPtr L)
    {
        if (lua_type(L, 1) is TNil or TNone)
        {
            _schema = new PbSchema();
            // The references must be released before the dictionary is emptied, since it holds the
            // only record of them.
            foreach (int reference in _defaultsTables.Values)
            {
                luaL_unref(L, RegistryIndex, reference);
            }

            _defaultsTables.Clear();
            return 0;
        }
        string name = PbSchema.Qualify(ToStringValue(L, 1) ?? "");
        if (lua_type(L, 2) is TNil or TNone)
        {
            _schema.Messages.Remove(name);
            _schema.Enums.Remove(name);
            return 0;
        }
        if (_schema.Messages.TryGetValue(name, out PbMessage? message))
        {
            PbField? field = FieldAt(L, 2, message);
            if (field != null)
            {
                message.Remove(field);
            }
        }
        return 0;
    }

    private int Encode(IntPtr L)
    {
        PbMessage message = CheckMessage(L, "encode");
        if (lua_type(L, 2) != TTable)
        {
            throw ArgumentError(2, "encode", $"table expected, got {TypeName(lua_type(L, 2))}");
        }

        // The table sits in slot 2, an absolute index as the encoder needs. The table check above
        // means the encoder starts from a table at the top level.
        PushBytes(L, new PbEncoder(_schema, _options).Encode(L, 2, message));
        return 1;
    }

    private int Decode(IntPtr L)
    {
        PbMessage message = CheckMessage(L, "decode");
        // Read before anything is pushed: with only a type name given, the new table lands in slot
        // 2 and would be taken for the data argument.
        int dataType = lua_type(L, 2);
        var decoder = new PbDecoder(_schema, _options, PushDefaultsTable);
        // A table given as third argument is filled and returned itself; otherwise the decoder
        // makes a new one. With no data that table is returned without decoding, while data that
        // is neither nil nor a string raises an error.
        if (lua_type(L, 3) == TTable)
        {
            lua_pushvalue(L, 3);
        }
        else
        {
            decoder.PushNew(L, message);
        }

        int table = lua_gettop(L);
        if (dataType is not (TNil or TNone))
        {
            if (dataType != TString)
            {
                throw ArgumentError(2, "decode", $"string expected, got {TypeName(dataType)}");
            }

            decoder.Decode(L, table, message, ToBytes(L, 2), 0);
        }
        if (_options.DefaultMetatable)
        {
            // Through the __index of the defaults table, reads of absent fields give their
            // defaults. The fields themselves stay absent, so encoding the table again does not
            // write them.
            PushDefaultsTable(L, message);
            lua_setmetatable(L, table);
        }
        return 1;
    }

    private int Option(IntPtr L)
    {
        // Options belong to the module, so a change holds for every later encode and decode, not
        // just the next one.
        string name = ToStringValue(L, 1) ?? "";
        if (!_options.Set(name))
        {
            throw ArgumentError(1, "option", $"invalid option '{name}'");
        }

        return 0;
    }

    private int TypeInfo(IntPtr L)
    {
        // Messages are tried before enums, so a name found in both is reported as a message. An
        // unknown name gives no results, which a script sees as nil.
        string name = PbSchema.Qualify(ToStringValue(L, 1) ?? "");
        if (_schema.Messages.TryGetValue(name, out PbMessage? message))
        {
            return PushTypeTuple(L, message);
        }

        if (_schema.Enums.TryGetValue(name, out PbEnum? e))
        {
            return PushTypeTuple(L, e);
        }

        return 0;
    }

    private static int PushTypeTuple(IntPtr L, PbMessage message) =>
        PushTypeTuple(L, message.FullName, message.BaseName, message.IsMapEntry ? "map" : "message");

    private static int PushTypeTuple(IntPtr L, PbEnum e) => PushTypeTuple(L, e.FullName, e.BaseName, "enum");

    /// <summary>
    /// The order is fixed, as scripts take the values by position: full name, base name, kind. The
    /// return value doubles as the result count for pb.type and for SetRow.
    /// </summary>
    private static int PushTypeTuple(IntPtr L, string fullName, string baseName, string kind)
    {
        PushString(L, fullName);
        PushString(L, baseName);
        PushString(L, kind);
        return 3;
    }

    private int FieldInfo(IntPtr L)
    {
        if (!_schema.Messages.TryGetValue(PbSchema.Qualify(ToStringValue(L, 1) ?? ""), out PbMessage? message))
        {
            return 0;
        }

        // Only a Lua number selects by field number, with any fraction cut off; the string "1" is
        // looked up as a name.
        PbField? field = FieldAt(L, 2, message);
        return field == null ? 0 : PushFieldTuple(L, field);
    }

    /// <summary>The message's field named by the argument at <paramref name="index"/>: a number or a name.</summary>
    private static PbField? FieldAt(IntPtr L, int index, PbMessage message) => lua_type(L, index) == TNumber
        ? message.ByNumber.GetValueOrDefault((int)lua_tonumber(L, index))
        : message.ByName.GetValueOrDefault(ToStringValue(L, index) ?? "");

    private static int PushFieldTuple(IntPtr L, PbField field)
    {
        PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        PushString(L, PbSchema.TypeText(field));
        if (field.DefaultText != null)
        {
            PushString(L, field.DefaultText);
        }
        else
        {
            // The nil holds the default's place, so that the label stays fourth.
            lua_pushnil(L);
        }

        PushString(L, field.Packed ? "packed" : field.Repeated ? "repeated" : "optional");
        // Fields outside a oneof give five values; members of one also give its name and index,
        // seven in all.
        if (field.OneofName == null)
        {
            return 5;
        }

        PushString(L, field.OneofName);
        lua_pushnumber(L, field.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Looks up both ways: a number gives the name and a name gives the number. An unknown enum or
    /// member gives no results.
    /// </summary>
    private int EnumValue(IntPtr L)
    {
        if (!_schema.Enums.TryGetValue(PbSchema.Qualify(ToStringValue(L, 1) ?? ""), out PbEnum? e))
        {
            return 0;
        }

        if (lua_type(L, 2) == TNumber)
        {
            if (!e.ByNumber.TryGetValue((int)lua_tonumber(L, 2), out string? name))
            {
                return 0;
            }

            PushString(L, name);
            return 1;
        }
        if (!e.ByName.TryGetValue(ToStringValue(L, 2) ?? "", out int number))
        {
            return 0;
        }

        lua_pushnumber(L, number);
        return 1;
    }

    /// <summary>pb.defaults(type [, table]): the type's defaults table (its own __index), or installs a new one.</summary>
    private int Defaults(IntPtr L)
    {
        PbMessage message = CheckMessage(L, "defaults");
        // Counts arguments instead of testing for nil, because pb.defaults(type) fetches the table
        // while pb.defaults(type, nil) removes it.
        if (lua_gettop(L) < 2)
        {
            PushDefaultsTable(L, message);
            return 1;
        }
        if (_defaultsTables.Remove(message.FullName, out int previous))
        {
            // The old table is pushed before its reference is released, because the slot may be
            // reused afterwards, and the push keeps it alive as the result.
            lua_rawgeti(L, RegistryIndex, previous);
            luaL_unref(L, RegistryIndex, previous);
        }
        else
        {
            lua_pushnil(L);
        }
        if (lua_type(L, 2) == TTable)
        {
            // luaL_ref pops what it stores, so it gets a copy and the previous table, or nil,
            // stays on top as the result. The script's table is stored as given; no __index is
            // added to it here.
            lua_pushvalue(L, 2);
            _defaultsTables[message.FullName] = luaL_ref(L, RegistryIndex);
        }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one table on the stack, the cached one or one built now and cached. A built
    /// table is reused until Defaults or Clear drops it, so changes a script makes to it persist.
    /// </summary>
    private void PushDefaultsTable(IntPtr L, PbMessage message)
    {
        if (_defaultsTables.TryGetValue(message.FullName, out int reference))
        {
            lua_rawgeti(L, RegistryIndex, reference);
            return;
        }
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        var decoder = new PbDecoder(_schema, _options, PushDefaultsTable);
        foreach (PbField field in message.Fields)
        {
            // RawSetField needs a value on top, so PushDefault has to push one when it returns
            // true and nothing when it returns false. Repeated and non-scalar fields get no
            // default here.
            if (!field.Repeated && field.IsScalar && decoder.PushDefault(L, field, message.Proto3))
            {
                RawSetField(L, table, field.Name);
            }
        }

        // Two copies are used up, one as the table's own __index and one by luaL_ref; the original
        // remains as the result. Pointing __index at itself lets the table serve directly as a
        // metatable.
        lua_pushvalue(L, table);
        RawSetField(L, table, "__index");
        lua_pushvalue(L, table);
        _defaultsTables[message.FullName] = luaL_ref(L, RegistryIndex);
    }

    /// <summary>
    /// Copies the schema into a list up front, messages first and then enums, so a script may load
    /// or clear types while it iterates.
    /// </summary>
    private int TypeList(IntPtr L)
    {
        lua_createtable(L, _schema.Messages.Count + _schema.Enums.Count, 0);
        int list = lua_gettop(L);
        int row = 0;
        foreach (PbMessage message in _schema.Messages.Values)
        {
            SetRow(L, list, ++row, () => PushTypeTuple(L, message));
        }

        foreach (PbEnum e in _schema.Enums.Values)
        {
            SetRow(L, list, ++row, () => PushTypeTuple(L, e));
        }

        return 1;
    }

    private int FieldList(IntPtr L)
    {
        // An unknown message gives an empty list, so a loop over pb.fields runs zero times instead
        // of raising.
        PbMessage? message = _schema.Messages.GetValueOrDefault(PbSchema.Qualify(ToStringValue(L, 1) ?? ""));
        List<PbField> fields = message?.Fields ?? [];
        lua_createtable(L, fields.Count, 0);
        int list = lua_gettop(L);
        for (int i = 0; i < fields.Count; i++)
        {
            SetRow(L, list, i + 1, () => PushFieldTuple(L, fields[i]));
        }

        return 1;
    }

    /// <summary>Sets list[row] to a table of the values a tuple pusher pushes, with their count as n.</summary>
    private static void SetRow(IntPtr L, int list, int row, Func<int> pushTuple)
    {
        lua_createtable(L, 7, 1);
        int entry = lua_gettop(L);
        int count = pushTuple();
        // The tuple's last value is on top and lua_rawseti pops it, so filling runs from count
        // down to 1. With five values, the label goes to index 5 first and the name to index 1
        // last.
        for (int j = count; j >= 1; j--)
        {
            lua_rawseti(L, entry, j);
        }

        // The count is stored because a field without a default leaves nil at index 4, and the
        // length operator is not reliable with such a gap; the iterator unpacks up to n.
        lua_pushnumber(L, count);
        RawSetField(L, entry, "n");
        lua_rawseti(L, list, row);
    }

    /// <summary>
    /// Resolves the first argument to a message or raises, so callers never see null. The error
    /// shows the name as the script wrote it, not its qualified form.
    /// </summary>
    private PbMessage CheckMessage(IntPtr L, string function)
    {
        string name = ToStringValue(L, 1) ?? throw ArgumentError(1, function, $"string expected, got {TypeName(lua_type(L, 1))}");
        return _schema.Messages.GetValueOrDefault(PbSchema.Qualify(name))
            ?? throw ArgumentError(1, function, $"type '{name}' does not exists");
    }

    private static ReadOnlySpan<byte> CheckString(IntPtr L, int index, string function)
    {
        // Tests the actual type, so a number is refused although Lua could convert it to a string.
        if (lua_type(L, index) != TString)
        {
            throw ArgumentError(index, function, $"string expected, got {TypeName(lua_type(L, index))}");
        }

        return ToBytes(L, index);
    }

    private static LuaArgumentException ArgumentError(int index, string function, string text) =>
        new($"bad argument #{index} to '{function}' ({text})");
}
