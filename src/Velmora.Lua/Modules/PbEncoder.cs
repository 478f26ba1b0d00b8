/*
 * Turns a Lua table on the script's stack into protobuf bytes, guided by the field list of a
 * PbMessage. Encode starts WriteMessage, which limits the depth and hands over to WriteFields;
 * that looks up the declared fields by name and sends them to WriteMap, WriteRepeated or
 * WriteField, and WriteValue calls WriteMessage again for nested tables. Nested messages, map
 * entries and packed runs are written to a buffer first, because their byte length goes before
 * them. Values stay on the Lua stack while they are written, so the helpers take absolute indexes.
 * Bad input ends in a LuaArgumentException, and no partial bytes are returned.
 */
using System.Globalization;
using Google.Protobuf;
using static Velmora.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velmora.Lua.Modules;

/// <summary>Writes a script table as protobuf wire bytes, fields in ascending number order.</summary>
internal sealed unsafe class PbEncoder(PbSchema schema, PbOptions options)
{
    /// <summary>
    /// Kept on the instance because WriteMessage and WriteValue call each other without passing a
    /// level along; two encodes running at once on one instance would add up their levels.
    /// </summary>
    private int _depth;

    /// <summary>
    /// The index must be absolute and must refer to a table: WriteFields pushes a key before it
    /// reads the table, which would shift a negative index, and lua_rawget does not check the type.
    /// </summary>
    public byte[] Encode(IntPtr L, int table, PbMessage message)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        WriteMessage(L, table, message, output);
        // CodedOutputStream holds bytes back in its own buffer, so without the flush the array
        // would lack the tail of the message.
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Each level asks for its own stack slots, since values of the outer levels stay pushed during
    /// the recursion. A map field needs the most, three: the map, the current key and the current
    /// value.
    /// </summary>
    private void WriteMessage(IntPtr L, int table, PbMessage message, CodedOutputStream output)
    {
        // A table that contains itself would otherwise recurse without end.
        if (++_depth > PbDecoder.MaxDepth || lua_checkstack(L, 4) == 0)
        {
            throw new LuaArgumentException("message nested too deeply");
        }

        try
        {
            WriteFields(L, table, message, output);
        }
        finally
        {
            _depth--;
        }
    }

    private void WriteFields(IntPtr L, int table, PbMessage message, CodedOutputStream output)
    {
        // The loop runs over the schema and not over the table, so table keys that the schema does
        // not declare are ignored, and the output order comes from the sorted field list.
        foreach (PbField field in message.Fields)
        {
            PushString(L, field.Name);
            // Raw access replaces the pushed name with the value and runs no metamethods; a
            // missing field arrives as nil and is skipped.
            lua_rawget(L, table);
            int value = lua_gettop(L);
            if (lua_type(L, value) != TNil)
            {
                if (IsMap(field, out PbMessage? entry))
                {
                    WriteMap(L, value, field, entry, output);
                }
                else if (field.Repeated)
                {
                    // A proto3 scalar outside a oneof has no presence, so a zero value is left out
                    // unless the options ask for defaults. A oneof member is written even when
                    // zero, since its presence tells the reader which member is set.
                    WriteRepeated(L, value, field, message.Proto3, output);
                }
                else if (message.Proto3 && field.OneofName == null && field.IsScalar && !options.EncodeDefaultValues && IsZero(L, value, field)) { }
                else
                {
                    WriteField(L, value, field, output);
                }
            }
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Maps are repeated fields of a generated entry message on the wire, so this test has to come
    /// before the plain repeated case. The entry may be non-null when the result is false, if the
    /// type is found but is an ordinary message.
    /// </summary>
    private bool IsMap(PbField field, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PbMessage? entry)
    {
        entry = null;
        return field.Repeated && field.Type == FieldType.Message
            && schema.Messages.TryGetValue(field.TypeName, out entry) && entry.IsMapEntry;
    }

    /// <summary>
    /// The array ends at its first nil: {5, 6, nil, 8} gives a count of 2 and the 8 is not written.
    /// Zero elements are written too, because leaving one out would shift the positions of those
    /// after it.
    /// </summary>
    private void WriteRepeated(IntPtr L, int array, PbField field, bool proto3, CodedOutputStream output)
    {
        CheckTable(L, array, field);
        int count = 0;
        while (true)
        {
            lua_rawgeti(L, array, count + 1);
            bool present = lua_type(L, -1) != TNil;
            Pop(L, 1);
            if (!present)
            {
                break;
            }

            count++;
        }
        if (field.Packed)
        {
            // An empty packed array is left out in proto3 and written as an empty run in proto2.
            if (count == 0 && proto3)
            {
                return;
            }

            using var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed, leaveOpen: true);
            for (int i = 1; i <= count; i++)
            {
                lua_rawgeti(L, array, i);
                WriteValue(L, lua_gettop(L), field, inner);
                Pop(L, 1);
            }
            inner.Flush();
            // One tag and one length cover the whole run: the values 1 and 300 of an int32 field
            // numbered 1 become 0A 03 01 AC 02.
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            lua_rawgeti(L, array, i);
            WriteField(L, lua_gettop(L), field, output);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Writes one length-delimited entry message per pair, in the order lua_next yields, which Lua
    /// does not define. In a string to int32 map numbered 3, the pair a = 0 becomes 1A 03 0A 01 61:
    /// the zero value is left out and the reader fills in the default.
    /// </summary>
    private void WriteMap(IntPtr L, int map, PbField field, PbMessage entry, CodedOutputStream output)
    {
        CheckTable(L, map, field);
        var (key, value) = entry.MapFields();
        lua_pushnil(L);
        // lua_next needs the key unchanged. The conversions used here read a key as text only
        // after testing that it is a string, because lua_tolstring would turn a number key into a
        // string in place and upset the traversal.
        while (lua_next(L, map) != 0)
        {
            int valueIndex = lua_gettop(L);
            int keyIndex = valueIndex - 1;
            using var buffer = new MemoryStream();
            var inner = new CodedOutputStream(buffer, leaveOpen: true);
            if (!IsZero(L, keyIndex, key))
            {
                WriteField(L, keyIndex, key, inner);
            }

            if (!value.IsScalar || !IsZero(L, valueIndex, value))
            {
                WriteField(L, valueIndex, value, inner);
            }

            inner.Flush();
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(buffer.ToArray()));
            // Removes the value only; the key must stay on top for the next lua_next, which pops
            // it itself at the end.
            Pop(L, 1);
        }
    }

    private void WriteField(IntPtr L, int index, PbField field, CodedOutputStream output)
    {
        output.WriteTag(field.Number, WireTypeOf(field.Type));
        WriteValue(L, index, field, output);
    }

    /// <summary>
    /// Writes the value without a tag, so that packed runs can share it with WriteField. The 32-bit
    /// cases keep the low 32 bits of the integer: 4294967295 in an int32 field is written as -1,
    /// and -1 in a uint32 field as 4294967295.
    /// </summary>
    private void WriteValue(IntPtr L, int index, PbField field, CodedOutputStream output)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(L, index, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(L, index, field)); break;
            case FieldType.Int32: output.WriteInt32(unchecked((int)Integer(L, index, field))); break;
            case FieldType.Sint32: output.WriteSInt32(unchecked((int)Integer(L, index, field))); break;
            case FieldType.Sfixed32: output.WriteSFixed32(unchecked((int)Integer(L, index, field))); break;
            case FieldType.Uint32: output.WriteUInt32(unchecked((uint)Integer(L, index, field))); break;
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)Integer(L, index, field))); break;
            case FieldType.Int64: output.WriteInt64(Integer(L, index, field)); break;
            case FieldType.Sint64: output.WriteSInt64(Integer(L, index, field)); break;
            case FieldType.Sfixed64: output.WriteSFixed64(Integer(L, index, field)); break;
            case FieldType.Uint64: output.WriteUInt64(unchecked((ulong)Integer(L, index, field))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(L, index, field))); break;
            // Lua truth applies: only nil and false are false, so the number 0 is written as true.
            case FieldType.Bool: output.WriteBool(lua_toboolean(L, index) != 0); break;
            case FieldType.String or FieldType.Bytes:
                if (lua_type(L, index) != TString)
                {
                    throw FieldError($"string expected for field '{field.Name}', got {TypeName(lua_type(L, index))}");
                }

                output.WriteBytes(ByteString.CopyFrom(ToBytes(L, index)));
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(L, index, field)); break;
            case FieldType.Message:
                if (lua_type(L, index) != TTable)
                {
                    throw FieldError($"table expected at field '{field.Name}', got {TypeName(lua_type(L, index))}");
                }

                if (!schema.Messages.TryGetValue(field.TypeName, out PbMessage? nested))
                {
                    throw FieldError($"type '{field.TypeName}' does not exists");
                }

                using (var buffer = new MemoryStream())
                {
                    var inner = new CodedOutputStream(buffer, leaveOpen: true);
                    WriteMessage(L, index, nested, inner);
                    inner.Flush();
                    output.WriteBytes(ByteString.CopyFrom(buffer.ToArray()));
                }
                break;
            default:
                throw FieldError($"field '{field.Name}' has a type that is not supported ({field.Type})");
        }
    }

    /// <summary>
    /// A value of the wrong type counts as not zero, so that it reaches WriteValue and raises an
    /// error there instead of being dropped in silence.
    /// </summary>
    private bool IsZero(IntPtr L, int index, PbField field)
    {
        int type = lua_type(L, index);
        return field.Type switch
        {
            FieldType.Bool => lua_toboolean(L, index) == 0,
            FieldType.String or FieldType.Bytes => type == TString && lua_objlen(L, index) == 0,
            FieldType.Enum => type == TNumber ? lua_tonumber(L, index) == 0
                : type == TString && schema.Enums.TryGetValue(field.TypeName, out PbEnum? e) && e.ByName.TryGetValue(ToStringValue(L, index)!, out int n) && n == 0,
            FieldType.Message or FieldType.Group => false,
            _ => type == TNumber ? lua_tonumber(L, index) == 0 : type == TString && TryParseInteger(ToStringValue(L, index)!, out long v) && v == 0,
        };
    }

    private static double Number(IntPtr L, int index, PbField field)
    {
        // lua_isnumber also accepts strings that Lua can convert to a number, so "1.5" passes for
        // a double field.
        if (lua_isnumber(L, index) == 0)
        {
            throw FieldError($"number expected for field '{field.Name}', got {TypeName(lua_type(L, index))}");
        }

        return lua_tonumber(L, index);
    }

    /// <summary>A number (fraction truncated, within ±2^63) or an integer string such as "#-123" or "#0x1F".</summary>
    private static long Integer(IntPtr L, int index, PbField field)
    {
        int type = lua_type(L, index);
        if (type == TNumber)
        {
            double value = Math.Truncate(lua_tonumber(L, index));
            // The upper bound is exclusive because 2^63 itself does not fit a long. The condition
            // is written as a negated range so that NaN, for which both comparisons are false, is
            // rejected as well.
            if (!(value >= -9223372036854775808.0 && value < 9223372036854775808.0))
            {
                throw FieldError("number has no integer representation");
            }

            return (long)value;
        }
        if (type == TString && TryParseInteger(ToStringValue(L, index)!, out long parsed))
        {
            return parsed;
        }

        throw FieldError($"number/'#number' expected for field '{field.Name}', got {TypeName(type)}");
    }

    /// <summary>
    /// Accepts optional outer spaces, one '#', one sign, then hex or decimal digits: "#-0x10" gives
    /// -16. The text form carries 64-bit values that a Lua double cannot hold exactly.
    /// </summary>
    internal static bool TryParseInteger(string text, out long value)
    {
        value = 0;
        string s = text.Trim();
        if (s.StartsWith('#'))
        {
            s = s[1..];
        }

        bool negative = s.StartsWith('-');
        if (negative || s.StartsWith('+'))
        {
            s = s[1..];
        }

        ulong magnitude;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
            {
                return false;
            }
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            // Reached by text that is not plain digits, such as "1e3", which gives 1000, or
            // "12.9", which is cut to 12. NaN fails the negated comparison and is refused.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d < 9223372036854775808.0))
            {
                return false;
            }

            magnitude = (ulong)Math.Truncate(d);
        }
        // Magnitudes from 2^63 up wrap to negative longs, and the unsigned casts in WriteValue
        // undo that: "18446744073709551615" becomes -1 here and is written in full to a uint64
        // field.
        value = unchecked(negative ? -(long)magnitude : (long)magnitude);
        return true;
    }

    /// <summary>
    /// A string is tried as a name of the enum first and as integer text second, so "#7" works even
    /// for a number the enum does not declare.
    /// </summary>
    private int EnumNumber(IntPtr L, int index, PbField field)
    {
        int type = lua_type(L, index);
        if (type == TString)
        {
            string name = ToStringValue(L, index)!;
            if (schema.Enums.TryGetValue(field.TypeName, out PbEnum? e) && e.ByName.TryGetValue(name, out int number))
            {
                return number;
            }

            if (TryParseInteger(name, out long parsed))
            {
                return unchecked((int)parsed);
            }

            throw FieldError($"can not encode unknown enum '{name}' at field '{field.Name}'");
        }
        return unchecked((int)Integer(L, index, field));
    }

    /// <summary>
    /// Must run before lua_rawgeti or lua_next, which expect a table and do not check for one.
    /// </summary>
    private static void CheckTable(IntPtr L, int index, PbField field)
    {
        if (lua_type(L, index) != TTable)
        {
            throw FieldError($"table expected at field '{field.Name}', got {TypeName(lua_type(L, index))}");
        }
    }

    /// <summary>
    /// Gives the wire type of a single value; packed runs and map entries are tagged as
    /// length-delimited by their writers instead. Bool, enum and the varint integers share the last
    /// case.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static LuaArgumentException FieldError(string text) => new($"bad argument #2 to 'encode' ({text})");
}
