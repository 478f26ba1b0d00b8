/*
 * Turns protobuf wire bytes into Lua tables, working on the Lua stack. Decode guards the nesting
 * depth and hands over to DecodeFields, which reads one tag at a time and either skips the field
 * or passes it to ReadField. ReadField checks the wire type and stores what PushValue pushes; for
 * a message, PushValue calls PushNew and then Decode again on the payload. PushNew has to run
 * before Decode, because values from the wire overwrite its defaults. Nested spans come with a
 * baseOffset, so errors name positions in the outermost data.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Velmora.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velmora.Lua.Modules;

/// <summary>
/// Reads protobuf wire bytes into script tables. Malformed input raises an error naming the 1-based
/// offset; unknown fields are skipped; a truncated tag at the very end ends decoding.
/// </summary>
internal sealed unsafe class PbDecoder(PbSchema schema, PbOptions options, Action<IntPtr, PbMessage> pushDefaultsTable)
{
    /// <summary>Nesting deeper than this is refused, so hostile data cannot exhaust the stack.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Raised for nested messages and map entries alike, so a map whose values are messages costs
    /// two levels per step: one for the entry, one for the value. It belongs to the instance, so
    /// decodes running at the same time on one decoder would share the limit.
    /// </summary>
    private int _depth;

    private const int Varint = 0, Fixed64 = 1, Bytes = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    /// <summary>
    /// Indexed by wire type, so the order must match the constants above. A tag's three bits can
    /// also give 6 or 7, which have no entry here; WireName covers those.
    /// </summary>
    private static readonly string[] _wireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];

    /// <summary>Decodes into the table at <paramref name="table"/>.</summary>
    public void Decode(IntPtr L, int table, PbMessage message, ReadOnlySpan<byte> data, int baseOffset)
    {
        // The table index must be absolute, since reading a field pushes values before storing
        // them and a relative index would then point elsewhere. A depth of 100 still passes and
        // 101 is refused; a Lua stack that cannot grow gives the same error.
        if (++_depth > MaxDepth || lua_checkstack(L, 6) == 0)
        {
            throw new LuaArgumentException("message nested too deeply");
        }

        try
        {
            DecodeFields(L, table, message, data, baseOffset);
        }
        finally
        {
            _depth--;
        }
    }

    private void DecodeFields(IntPtr L, int table, PbMessage message, ReadOnlySpan<byte> data, int baseOffset)
    {
        int position = 0;
        while (position < data.Length)
        {
            int tagStart = position;
            if (!TryReadVarint(data, ref position, out ulong tag))
            {
                // A tag cut off by the end of the data stops the loop quietly and keeps the fields
                // read so far. Ten or more bytes without a final one are an error instead, as no
                // varint is that long.
                if (EndsInside(data, tagStart))
                {
                    break;
                }

                throw new LuaArgumentException($"invalid varint value at offset {baseOffset + tagStart + 1}");
            }
            // The low three bits hold the wire type and the rest the field number: tag 0x0A gives
            // wire type 2 (bytes) and field number 1.
            int wire = (int)(tag & 7);
            int number = (int)(tag >> 3);
            if (!message.ByNumber.TryGetValue(number, out PbField? field))
            {
                Skip(data, ref position, wire, baseOffset);
                continue;
            }
            ReadField(L, table, field, wire, data, ref position, baseOffset, tagStart);
        }
    }

    /// <summary>Fills a new table on the stack top with what the options put in before any field is read.</summary>
    public void PushNew(IntPtr L, PbMessage message)
    {
        lua_createtable(L, 0, 0);
        if (options.UsesDefaults(message))
        {
            int table = lua_gettop(L);
            foreach (PbField field in message.Fields)
            {
                // Repeated fields get their empty table only in proto3 here; for other messages
                // the DecodeDefaultArray option decides in the second loop.
                if (field.Repeated)
                {
                    if (message.Proto3)
                    {
                        lua_createtable(L, 0, 0);
                        RawSetField(L, table, field.Name);
                    }
                    continue;
                }
                // Oneof members get no default in this loop, because a value there would look as
                // if that member had been set. Non-scalar fields are left to the second loop.
                if (field.OneofName != null || !field.IsScalar)
                {
                    continue;
                }

                if (PushDefault(L, field, message.Proto3))
                {
                    RawSetField(L, table, field.Name);
                }
            }
        }
        int result = lua_gettop(L);
        foreach (PbField field in message.Fields)
        {
            bool array = field.Repeated && options.DecodeDefaultArray;
            bool nested = !field.Repeated && field.Type == FieldType.Message && options.DecodeDefaultMessage;
            if (!array && !nested)
            {
                continue;
            }

            // The first loop may already have put an empty array here, so only fields that are
            // still nil are filled.
            RawGetField(L, result, field.Name);
            bool present = lua_type(L, -1) != TNil;
            Pop(L, 1);
            if (present)
            {
                continue;
            }

            if (array)
            {
                lua_createtable(L, 0, 0);
            }
            else if (schema.Messages.TryGetValue(field.TypeName, out PbMessage? type))
            {
                pushDefaultsTable(L, type);
            }
            else
            {
                // A type the schema does not hold leaves the field nil. Nothing has been pushed on
                // this path, so the store below must be skipped or it would take the wrong stack
                // value.
                continue;
            }

            RawSetField(L, result, field.Name);
        }
    }

    /// <summary>Pushes a scalar field's default value (proto3 zero, or proto2 explicit default); false when it has none.</summary>
    public bool PushDefault(IntPtr L, PbField field, bool proto3)
    {
        string? text = field.DefaultText;
        // A false return means nothing was pushed, so callers may store or pop only after true. An
        // explicit default wins over the zero value even when proto3 is set.
        if (text == null && !proto3)
        {
            return false;
        }

        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes:
                PushString(L, text ?? "");
                return true;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return true;
            case FieldType.Enum:
                if (!schema.Enums.TryGetValue(field.TypeName, out PbEnum? e))
                {
                    return false;
                }

                // The default text is a member name, looked up to get its number; a missing or
                // unknown name falls back to 0.
                int number = text != null && e.ByName.TryGetValue(text, out int n) ? n : 0;
                PushEnumValue(L, e, number);
                return true;
            case FieldType.Double or FieldType.Float:
                lua_pushnumber(L, text == null ? 0 : ParseFloatDefault(text));
                return true;
            default:
                // Whatever is not listed above is treated as an integer, including a message
                // field, so callers must check IsScalar first.
                bool unsigned = IsUnsigned(field.Type);
                PushInteger(L, text == null ? 0 : ParseIntegerDefault(text, unsigned), unsigned);
                return true;
        }
    }

    /// <summary>A floating default as protoc writes it: "inf", "-inf" and "nan" besides plain numbers.</summary>
    private static double ParseFloatDefault(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>An integer default as protoc writes it; unsigned 64-bit values above the signed range
    /// keep their bits, as the wire does.</summary>
    private static long ParseIntegerDefault(string text, bool unsigned) => unsigned
        ? (long)ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture)
        : long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private void ReadField(IntPtr L, int table, PbField field, int wire, ReadOnlySpan<byte> data, ref int position, int baseOffset, int tagStart)
    {
        int expected = (int)PbEncoder.WireTypeOf(field.Type);
        // Repeated numbers, bools and enums are accepted as one packed run whatever the schema's
        // packed flag says, and single elements pass through the normal wire type check. Strings
        // and bytes are left out because their own wire type is already bytes, so a run could not
        // be told from one element.
        bool packedInput = field.Repeated && field.IsScalar && field.Type is not (FieldType.String or FieldType.Bytes) && wire == Bytes;
        if (wire != expected && !packedInput)
        {
            string kind = (field.Packed ? "packed " : "") + (field.Repeated ? "repeated " : "");
            throw new LuaArgumentException($"type mismatch for {kind}field '{field.Name}' at offset {baseOffset + tagStart + 1}, " +
                $"{_wireNames[expected]} expected for type {PbSchema.TypeText(field)}, got {WireName(wire)}");
        }

        // Map fields arrive as repeated entry messages, so this test must come before the general
        // repeated case, which would append the entries to an array instead of setting keys.
        if (field.Repeated && schema.Messages.TryGetValue(field.TypeName, out PbMessage? entry) && entry.IsMapEntry)
        {
            ReadOnlySpan<byte> bytes = ReadBytes(data, ref position, baseOffset);
            PushChild(L, table, field.Name);
            ReadMapEntry(L, lua_gettop(L), entry, bytes, baseOffset + position - bytes.Length);
            Pop(L, 1);
            return;
        }
        if (field.Repeated)
        {
            PushChild(L, table, field.Name);
            int array = lua_gettop(L);
            // Counting what the table already holds makes elements append, so a field split over
            // several runs or mixed with single elements ends up as one array in wire order.
            int count = (int)lua_objlen(L, array);
            if (packedInput)
            {
                ReadOnlySpan<byte> run = ReadBytes(data, ref position, baseOffset);
                // The position is already past the payload, so taking its length off gives its
                // start: a 5-byte run ending at position 7 starts at 2.
                int runBase = baseOffset + position - run.Length;
                int inner = 0;
                while (inner < run.Length)
                {
                    // Elements are read with the wire type of the field's own type, not the bytes
                    // type of the enclosing run. Reading from the run's span also keeps a cut-off
                    // last element from taking bytes of the next field.
                    PushValue(L, field, expected, run, ref inner, runBase);
                    lua_rawseti(L, array, ++count);
                }
            }
            else
            {
                PushValue(L, field, wire, data, ref position, baseOffset);
                lua_rawseti(L, array, count + 1);
            }
            Pop(L, 1);
            return;
        }
        // A field that occurs again overwrites the earlier value, so the last one on the wire
        // stays.
        PushValue(L, field, wire, data, ref position, baseOffset);
        RawSetField(L, table, field.Name);
        if (field.OneofName != null)
        {
            // The table also records under the oneof's name which member was read last, so scripts
            // can tell without testing each member.
            PushString(L, field.Name);
            RawSetField(L, table, field.OneofName);
        }
    }

    private void ReadMapEntry(IntPtr L, int map, PbMessage entry, ReadOnlySpan<byte> data, int baseOffset)
    {
        // The entry is decoded into a scratch table that gets no defaults, so a nil afterwards
        // means the key or value was absent from the wire. Key and value are then pushed in that
        // order, as lua_rawset expects, and an entry with a repeated key replaces the earlier one.
        var (keyField, valueField) = entry.MapFields();
        lua_createtable(L, 0, 2);
        int holder = lua_gettop(L);
        Decode(L, holder, entry, data, baseOffset);
        RawGetField(L, holder, keyField.Name);
        // Lua refuses nil as a table key and treats a nil value as no entry, so both must be
        // replaced before the store.
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            PushMapDefault(L, keyField);
        }
        RawGetField(L, holder, valueField.Name);
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            if (valueField.IsScalar)
            {
                PushMapDefault(L, valueField);
            }
            else
            {
                PushNew(L, schema.Messages.TryGetValue(valueField.TypeName, out PbMessage? nested)
                    ? nested
                    : throw new LuaArgumentException($"type '{valueField.TypeName}' does not exists"));
            }
        }
        lua_rawset(L, map);
        Pop(L, 1);
    }

    /// <summary>The default of a map key or value left out of its entry; an enum the schema does not
    /// hold reads as its number 0, as its values do.</summary>
    private void PushMapDefault(IntPtr L, PbField field)
    {
        // With proto3 forced on, PushDefault fails only for an enum type the schema does not hold,
        // and then it has pushed nothing, so exactly one value is pushed either way.
        if (!PushDefault(L, field, proto3: true))
        {
            lua_pushnumber(L, 0);
        }
    }

    /// <summary>
    /// Pushes exactly one value and moves the position past it, or throws. The caller has already
    /// matched the wire type to the field, so each case only needs to tell apart the types that
    /// share that wire type.
    /// </summary>
    private void PushValue(IntPtr L, PbField field, int wire, ReadOnlySpan<byte> data, ref int position, int baseOffset)
    {
        int start = position;
        switch (wire)
        {
            case Varint:
                if (!TryReadVarint(data, ref position, out ulong v))
                {
                    throw new LuaArgumentException($"invalid varint value at offset {baseOffset + start + 1}");
                }

                switch (field.Type)
                {
                    case FieldType.Bool: lua_pushboolean(L, v != 0 ? 1 : 0); break;
                    // Negative int32 values travel sign-extended to 64 bits; keeping the low 32
                    // bits turns ten bytes of all ones back into -1.
                    case FieldType.Int32: PushInteger(L, unchecked((int)v), false); break;
                    case FieldType.Uint32: PushInteger(L, unchecked((uint)v), true); break;
                    case FieldType.Sint32: PushInteger(L, ZigZag32(unchecked((uint)v)), false); break;
                    case FieldType.Sint64: PushInteger(L, ZigZag64(v), false); break;
                    case FieldType.Uint64: PushInteger(L, unchecked((long)v), true); break;
                    case FieldType.Enum:
                        if (schema.Enums.TryGetValue(field.TypeName, out PbEnum? e))
                        {
                            PushEnumValue(L, e, unchecked((int)v));
                        }
                        else
                        {
                            lua_pushnumber(L, unchecked((int)v));
                        }

                        break;
                    default: PushInteger(L, unchecked((long)v), false); break;
                }
                return;
            case Fixed32:
                if (data.Length - position < 4)
                {
                    throw new LuaArgumentException($"invalid fixed32 value at offset {baseOffset + start + 1}");
                }

                uint u32 = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
                position += 4;
                if (field.Type == FieldType.Float)
                {
                    lua_pushnumber(L, BitConverter.Int32BitsToSingle(unchecked((int)u32)));
                }
                else if (field.Type == FieldType.Sfixed32)
                {
                    PushInteger(L, unchecked((int)u32), false);
                }
                else
                {
                    PushInteger(L, u32, true);
                }

                return;
            case Fixed64:
                if (data.Length - position < 8)
                {
                    throw new LuaArgumentException($"invalid fixed64 value at offset {baseOffset + start + 1}");
                }

                ulong u64 = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
                position += 8;
                if (field.Type == FieldType.Double)
                {
                    lua_pushnumber(L, BitConverter.Int64BitsToDouble(unchecked((long)u64)));
                }
                else
                {
                    PushInteger(L, unchecked((long)u64), field.Type == FieldType.Fixed64);
                }

                return;
            default:
                ReadOnlySpan<byte> bytes = ReadBytes(data, ref position, baseOffset);
                if (field.Type == FieldType.Message)
                {
                    PbMessage nested = schema.Messages.TryGetValue(field.TypeName, out PbMessage? m) ? m
                        : throw new LuaArgumentException($"type '{field.TypeName}' does not exists");
                    // Defaults go in first and the payload is then decoded over them. The finished
                    // table stays on the stack top for the caller to store.
                    PushNew(L, nested);
                    Decode(L, lua_gettop(L), nested, bytes, baseOffset + position - bytes.Length);
                }
                else
                {
                    PushBytes(L, bytes);
                }
                return;
        }
    }

    /// <summary>Pushes an integer as the int64 option says: a number, or a "#" string outside [-2^31, 2^32-1].</summary>
    private void PushInteger(IntPtr L, long value, bool unsigned)
    {
        // The range covers signed and unsigned 32-bit values, so only 64-bit fields can become
        // strings. The last test is for unsigned values of 2^63 and up, whose bits read as
        // negative: 2^64-1 arrives as -1 and would otherwise count as small.
        bool small = value >= int.MinValue && value <= uint.MaxValue && !(unsigned && value < 0);
        if (options.Int64Mode == PbInt64Mode.Number || small)
        {
            lua_pushnumber(L, value);
            return;
        }
        string text;
        if (options.Int64Mode == PbInt64Mode.String)
        {
            text = unsigned ? "#" + ((ulong)value).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "#" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (unsigned || value >= 0)
        {
            text = "#0x" + ((ulong)value).ToString("X");
        }
        else
        {
            // Adding 1 before negating and again afterwards avoids overflow at long.MinValue,
            // whose magnitude does not fit a long; it comes out as "#-0x8000000000000000".
            text = "#-0x" + ((ulong)(-(value + 1)) + 1).ToString("X");
        }

        PushString(L, text);
    }

    private void PushEnumValue(IntPtr L, PbEnum e, int number)
    {
        // A number without a name in the enum is pushed as it is, so values unknown to the schema
        // still reach the script.
        if (options.EnumAsName && e.ByNumber.TryGetValue(number, out string? name))
        {
            PushString(L, name);
        }
        else
        {
            lua_pushnumber(L, number);
        }
    }

    /// <summary>Pushes t[name], creating an empty table there first when absent.</summary>
    private static void PushChild(IntPtr L, int table, string name)
    {
        RawGetField(L, table, name);
        // Any value other than a table is replaced by a new one. The store takes one copy, so the
        // table is duplicated first and the other stays on top for the caller to pop.
        if (lua_type(L, -1) == TTable)
        {
            return;
        }

        Pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        RawSetField(L, table, name);
    }

    private static ReadOnlySpan<byte> ReadBytes(ReadOnlySpan<byte> data, ref int position, int baseOffset)
    {
        int start = position;
        if (!TryReadVarint(data, ref position, out ulong length))
        {
            throw new LuaArgumentException($"invalid varint value at offset {baseOffset + start + 1}");
        }

        // This check comes before the casts to int, which could otherwise turn a huge length into
        // a small or negative one. The next check compares with the bytes left without adding, so
        // it cannot overflow.
        if (length > int.MaxValue)
        {
            throw new LuaArgumentException($"invalid bytes length: {length} (at offset {baseOffset + start + 1})");
        }

        if ((ulong)(data.Length - position) < length)
        {
            throw new LuaArgumentException($"unfinished bytes (len {length} at offset {baseOffset + position + 1})");
        }

        // The result is a view into the data, not a copy, and may be empty.
        ReadOnlySpan<byte> bytes = data.Slice(position, (int)length);
        position += (int)length;
        return bytes;
    }

    private static void Skip(ReadOnlySpan<byte> data, ref int position, int wire, int baseOffset)
    {
        int start = position;
        switch (wire)
        {
            case Varint:
                if (!TryReadVarint(data, ref position, out _))
                {
                    throw new LuaArgumentException($"invalid varint value at offset {baseOffset + start + 1}");
                }

                return;
            case Fixed64:
                if (data.Length - position < 8)
                {
                    throw new LuaArgumentException($"invalid fixed64 value at offset {baseOffset + start + 1}");
                }

                position += 8;
                return;
            case Fixed32:
                if (data.Length - position < 4)
                {
                    throw new LuaArgumentException($"invalid fixed32 value at offset {baseOffset + start + 1}");
                }

                position += 4;
                return;
            case Bytes:
                // Only the advance and the length checks matter here; the returned span is
                // dropped.
                ReadBytes(data, ref position, baseOffset);
                return;
            default:
                // Group markers land here as well as 6 and 7, so an unknown field sent as a group
                // ends decoding with an error instead of being skipped.
                throw new LuaArgumentException($"unsupported wire type {WireName(wire)} at offset {baseOffset + start + 1}");
        }
    }

    private static bool TryReadVarint(ReadOnlySpan<byte> data, ref int position, out ulong value)
    {
        value = 0;
        // Each byte adds seven bits, lowest first, until one has its top bit clear: AC 02 gives 44
        // + (2 << 7) = 300. Ten bytes are the limit, and of the tenth only the lowest bit fits in
        // 64. The position moves only on success, so a caller can still examine the start of a
        // failed read.
        for (int shift = 0, i = position; shift < 70 && i < data.Length; shift += 7, i++)
        {
            value |= (ulong)(data[i] & 0x7f) << shift;
            if ((data[i] & 0x80) == 0)
            {
                position = i + 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a varint starting at <paramref name="start"/> runs off the end (rather than being too long).</summary>
    private static bool EndsInside(ReadOnlySpan<byte> data, int start) => data.Length - start < 10;

    private static string WireName(int wire) => wire < _wireNames.Length ? _wireNames[wire] : "wire type " + wire;

    /// <summary>
    /// Used for defaults only. PushValue passes the signedness case by case, so a change here must
    /// be matched there or defaults and decoded values would print differently.
    /// </summary>
    private static bool IsUnsigned(FieldType type) => type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;

    /// <summary>
    /// Zigzag puts the sign in the lowest bit so that small negatives stay short: 3 gives 1 ^ -1 =
    /// -2, and 4 gives 2 ^ 0 = 2.
    /// </summary>
    private static int ZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    private static long ZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
