/*
 * Keeps the message and enum types read from serialized descriptor sets, in a form that can be
 * looked up by name or number. PbSchema.Load parses a whole set, then walks its files: AddEnum and
 * AddMessage register types under dotted full names, and AddMessage calls itself for nested types.
 * Extensions are collected on the way and attached last, when the types they extend are present.
 * PbMessage holds its fields in one list and two dictionaries that Add and Remove change together.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velmora.Lua.Modules;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>
    /// Also true for map fields, which are repeated fields of an entry message.
    /// </summary>
    public required bool Repeated { get; init; }
    public required bool Packed { get; init; }
    /// <summary>Full name (leading dot) of a message or enum type; "" for scalars.</summary>
    public required string TypeName { get; init; }
    /// <summary>
    /// The default as descriptor text, not converted to the field's type; null when the schema
    /// declares none, which differs from an empty default.
    /// </summary>
    public string? DefaultText { get; init; }
    public string? OneofName { get; init; }
    /// <summary>
    /// -1 exactly when OneofName is null, as MakeField sets both from the same test.
    /// </summary>
    public int OneofIndex { get; init; } = -1;

    /// <summary>
    /// Strings, bytes and enums count as scalars here.
    /// </summary>
    public bool IsScalar => Type is not (FieldType.Message or FieldType.Group);
}

/// <summary>A loaded message type: its fields in number order, and the proto3 flag of its file.</summary>
internal sealed class PbMessage
{
    public required string FullName { get; init; }
    public required string BaseName { get; init; }
    public required bool Proto3 { get; init; }
    public required bool IsMapEntry { get; init; }
    /// <summary>
    /// Change fields through Add and Remove: they keep this list sorted by number and in step with
    /// the two dictionaries.
    /// </summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];

    /// <summary>A map entry's key and value fields; a damaged schema that lacks one is the script's error.</summary>
    public (PbField Key, PbField Value) MapFields() =>
        ByNumber.TryGetValue(1, out PbField? key) && ByNumber.TryGetValue(2, out PbField? value)
            ? (key, value)
            : throw new Velmora.Lua.LuaArgumentException($"map entry type '{FullName}' lacks its key or value field");

    public void Add(PbField field)
    {
        // A field number is held once, so a field that arrives again replaces the old one. The old
        // field must go before the new one is stored: if both are called "id", removing it later
        // would delete the new name entry.
        if (ByNumber.Remove(field.Number, out PbField? old))
        {
            Remove(old);
        }

        ByName[field.Name] = field;
        ByNumber[field.Number] = field;
        Fields.Add(field);
        // Sorting after each addition puts an extension in its place among the declared fields,
        // and the encoder relies on this order.
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
    }

    public void Remove(PbField field)
    {
        Fields.Remove(field);
        ByName.Remove(field.Name);
        ByNumber.Remove(field.Number);
    }
}

/// <summary>A loaded enum type; when two names share a number the first one names it.</summary>
internal sealed class PbEnum
{
    public required string FullName { get; init; }
    public required string BaseName { get; init; }
    public Dictionary<string, int> ByName { get; } = [];
    public Dictionary<int, string> ByNumber { get; } = [];
}

/// <summary>The types loaded from serialized FileDescriptorSets; loading adds to (or updates) what is there.</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// Keys are full names with a leading dot, such as ".pkg.Outer.Inner", the same form as
    /// PbField.TypeName, so a field's type can be looked up directly.
    /// </summary>
    public Dictionary<string, PbMessage> Messages { get; } = [];
    public Dictionary<string, PbEnum> Enums { get; } = [];

    /// <summary>Loads a FileDescriptorSet; returns false with the 1-based offset where parsing stopped.</summary>
    public bool Load(byte[] data, out long position)
    {
        var set = new FileDescriptorSet();
        var input = new CodedInputStream(data);
        try
        {
            // The whole set is parsed before any type is registered, so malformed data leaves the
            // schema as it was.
            set.MergeFrom(input);
        }
        catch (InvalidProtocolBufferException)
        {
            position = input.Position + 1;
            return false;
        }
        // Extensions wait here because their target may be declared in a later file of the set.
        // Each keeps the proto3 flag of the file that declares it, which decides its default
        // packing.
        var extensions = new List<(FieldDescriptorProto Field, bool Proto3)>();
        foreach (FileDescriptorProto file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            // Without a package the prefix is empty, and a message M is registered as ".M"; with
            // package a.b it becomes ".a.b.M".
            string prefix = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (EnumDescriptorProto e in file.EnumType)
            {
                AddEnum(prefix, e);
            }

            foreach (DescriptorProto message in file.MessageType)
            {
                AddMessage(prefix, message, proto3, extensions);
            }

            extensions.AddRange(file.Extension.Select(f => (f, proto3)));
        }
        foreach (var (field, proto3) in extensions)
        {
            // An extension whose target is not loaded is skipped without an error.
            if (Messages.TryGetValue(Qualify(field.Extendee), out PbMessage? target))
            {
                target.Add(MakeField(field, null, proto3));
            }
        }

        // Success reports the offset just past the last byte, counted from 1 as in the failure
        // case.
        position = data.Length + 1;
        return true;
    }

    /// <summary>
    /// Only adds the leading dot; a relative name is not searched for in enclosing scopes.
    /// </summary>
    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        var e = new PbEnum { FullName = prefix + "." + proto.Name, BaseName = proto.Name };
        foreach (EnumValueDescriptorProto value in proto.Value)
        {
            e.ByName[value.Name] = value.Number;
            // TryAdd keeps the first name: with A = 0 and B = 0, both names map to 0, but 0 maps
            // back to A.
            e.ByNumber.TryAdd(value.Number, value.Name);
        }
        Enums[e.FullName] = e;
    }

    /// <summary>
    /// Nested types use this message's full name as their prefix. Map entry types arrive this way
    /// too, as nested messages with the MapEntry option.
    /// </summary>
    private void AddMessage(string prefix, DescriptorProto proto, bool proto3, List<(FieldDescriptorProto, bool)> extensions)
    {
        string fullName = prefix + "." + proto.Name;
        var message = new PbMessage
        {
            FullName = fullName,
            BaseName = proto.Name,
            Proto3 = proto3,
            IsMapEntry = proto.Options?.MapEntry == true,
        };
        foreach (FieldDescriptorProto field in proto.Field)
        {
            // An index past the declared oneofs is treated as no oneof.
            string? oneof = field.HasOneofIndex && field.OneofIndex < proto.OneofDecl.Count ? proto.OneofDecl[field.OneofIndex].Name : null;
            message.Add(MakeField(field, oneof, proto3));
        }
        // A type loaded again replaces the earlier object whole, including fields that extensions
        // had added to it.
        Messages[fullName] = message;
        foreach (EnumDescriptorProto e in proto.EnumType)
        {
            AddEnum(fullName, e);
        }

        foreach (DescriptorProto nested in proto.NestedType)
        {
            AddMessage(fullName, nested, proto3, extensions);
        }

        extensions.AddRange(proto.Extension.Select(f => (f, proto3)));
    }

    private static PbField MakeField(FieldDescriptorProto proto, string? oneof, bool proto3)
    {
        bool repeated = proto.Label == FieldLabel.Repeated;
        bool packable = repeated && proto.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        // An explicit packed option wins; otherwise proto3 packs and other syntaxes do not. So a
        // repeated int32 is packed in proto3, unless it says packed = false, and unpacked in
        // proto2.
        bool packed = packable && (proto.Options != null && proto.Options.HasPacked ? proto.Options.Packed : proto3);
        return new PbField
        {
            Name = proto.Name,
            Number = proto.Number,
            Type = proto.Type,
            Repeated = repeated,
            Packed = packed,
            TypeName = proto.HasTypeName ? Qualify(proto.TypeName) : "",
            DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null,
            OneofName = oneof,
            OneofIndex = oneof != null ? proto.OneofIndex : -1,
        };
    }

    /// <summary>The script name of a field's type: the scalar name, or the full name of its message or enum.</summary>
    public static string TypeText(PbField field) => field.TypeName.Length > 0 ? field.TypeName : field.Type.ToString().ToLowerInvariant();
}
