/*
 * Converts one JSON value into an object of a requested .NET type by testing the type against an
 * ordered series of cases. Read is the entry point and is called again for array items, list items
 * and record fields, so these can nest. Ids are not looked up here: they go to the caller's
 * resolver, which Template backs with the objects and components it has already built, so building
 * has to come before reading fields. JSON of the wrong shape ends in a TemplateFormatException,
 * and no state is kept between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Turns the JSON value of a template field into a value of the field's type. References to
/// objects and components of the same template ({"ref": "id"}) go to the given resolver. An event
/// is a list of calls, each a component of the template and the name of a public method of it that
/// takes nothing: [{"target": {"ref": "id"}, "method": "Name"}].
/// </summary>
internal static class TemplateValues
{
    /// <summary>Gives the object or component an id names, for a field of the given type; throws when there is none.</summary>
    public delegate object? Resolver(string id, Type fieldType);

    /// <summary>
    /// The result is boxed as exactly the requested type, ready to be stored by reflection. The
    /// order of the cases matters where a type fits more than one of them, so a new case has to go
    /// above any broader one that would catch its type. When Template sets fields, an exception
    /// from here is logged and the next field is tried.
    /// </summary>
    public static object? Read(JsonElement value, Type type, Resolver resolve)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled before the type is looked at, so the cases below see only real values.
        // It is accepted for classes, interfaces and nullable values: null suits an int? but is
        // refused for an int.
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                throw new TemplateFormatException($"null is no {type.Name}");
            }
            return null;
        }
        // From here a nullable type is read as the type it wraps; a boxed int can be stored in an
        // int? field as it is.
        type = underlying ?? type;
        if (IsReference(type))
        {
            return ReadReference(value, type, resolve);
        }
        if (type == typeof(string))
        {
            return Expect(value, JsonValueKind.String, type).GetString();
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(value, type),
            };
        }
        // Enums must be caught before the number case, because Type.GetTypeCode gives an enum the
        // code of its underlying integer.
        if (type.IsEnum)
        {
            return ReadEnum(value, type);
        }
        if (type == typeof(Vector2))
        {
            var n = ReadFloats(value, 2, type);
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            var n = ReadFloats(value, 3, type);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Vector4))
        {
            var n = ReadFloats(value, 4, type);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Quaternion))
        {
            var n = ReadFloats(value, 4, type);
            // The order is x, y, z, w, so no rotation is written [0, 0, 0, 1].
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            return ReadColor(value);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Each item goes through Read with the element type, so [[1, 2], [3]] fills an
            // int[][]. Arrays of higher rank miss this case.
            var items = ReadItems(value, type.GetElementType()!, type, resolve);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        // This has to stay above the data record case: List<T> is itself a serialisable class with
        // a parameterless constructor and would otherwise be expected as a JSON object.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(value, type.GetGenericArguments()[0], type, resolve))
            {
                list.Add(item);
            }
            return list;
        }
        // The range runs over the integer types, float, double and decimal. Boolean and Char lie
        // below it in TypeCode, so a char field falls through to the exception at the end.
        if (Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal)
        {
            return ReadNumber(Expect(value, JsonValueKind.Number, type), type);
        }
        if (type == typeof(AnimationCurve))
        {
            var keys = new Keyframe[Expect(value, JsonValueKind.Array, type).GetArrayLength()];
            int next = 0;
            foreach (var key in value.EnumerateArray())
            {
                keys[next++] = ReadKey(key);
            }
            return new AnimationCurve(keys);
        }
        if (type == typeof(Shader))
        {
            string name = Expect(value, JsonValueKind.String, type).GetString()!;
            return Shader.Find(name) ?? throw new TemplateFormatException($"no shader named '{name}' is declared");
        }
        if (type == typeof(UIEvent))
        {
            return ReadEvent(value, resolve);
        }
        if (IsDataRecord(type))
        {
            return ReadDataRecord(value, type, resolve);
        }
        throw new TemplateFormatException($"fields of type {type.FullName} cannot be set from a template");
    }

    /// <summary>
    /// An interface counts as a reference whatever it stands for, so a field declared as
    /// IList&lt;int&gt; expects {"ref": "id"} and not an array.
    /// </summary>
    public static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;

    private static object? ReadReference(JsonElement value, Type type, Resolver resolve)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        // Requiring exactly one property refuses extra names and also a repeated "ref".
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var id) || id.ValueKind != JsonValueKind.String
            || PropertyCount(value) != 1)
        {
            throw new TemplateFormatException($"a {type.Name} is given as {{\"ref\": \"id\"}}, not {value.GetRawText()}");
        }
        return resolve(id.GetString()!, type);
    }

    private static UIEvent ReadEvent(JsonElement value, Resolver resolve)
    {
        var calls = new UIEvent();
        foreach (var call in Expect(value, JsonValueKind.Array, typeof(UIEvent)).EnumerateArray())
        {
            if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty("target", out var target)
                || !call.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String || PropertyCount(call) != 2)
            {
                throw new TemplateFormatException($"an event call is {{\"target\": {{\"ref\": \"id\"}}, \"method\": \"Name\"}}, not {call.GetRawText()}");
            }
            // While the template is only checked, the resolver gives no component to look the method up on.
            if (ReadReference(target, typeof(Component), resolve) is Component component)
            {
                string name = method.GetString()!;
                // Type.EmptyTypes picks the overload without parameters, inherited ones included.
                // The method must also return void, or it cannot be bound to an Action. A wrong
                // name shows up only once the resolver gives a live component.
                var info = component.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                    ?? throw new TemplateFormatException($"{component.GetType().Name} has no public method {name}() for an event call");
                calls.AddListener(info.CreateDelegate<Action>(component));
            }
        }
        return calls;
    }

    // Data that components carry (a tween asset, say): a serialisable class made with no arguments.
    private static bool IsDataRecord(Type type) =>
        type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>A data record is an object of its public fields; fields left out keep their defaults.</summary>
    private static object ReadDataRecord(JsonElement value, Type type, Resolver resolve)
    {
        // The constructor sets the defaults, and only fields named in the JSON are then
        // overwritten. If a name is repeated, the last value stays.
        object record = Activator.CreateInstance(type)!;
        foreach (var member in Expect(value, JsonValueKind.Object, type).EnumerateObject())
        {
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly)
            {
                throw new TemplateFormatException($"{type.Name} has no public field '{member.Name}'");
            }
            field.SetValue(record, Read(member.Value, field.FieldType, resolve));
        }
        return record;
    }

    /// <summary>A curve key is [time, value] (flat) or [time, value, in slope, out slope].</summary>
    private static Keyframe ReadKey(JsonElement key)
    {
        // Anything but a two-item array is measured against four numbers, so [0, 1, 2] is refused
        // with a message asking for 4.
        bool flat = key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2;
        var n = ReadFloats(key, flat ? 2 : 4, typeof(Keyframe));
        return flat ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]);
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // Fractions and numbers beyond a long fail the first test. The range test is needed
            // because Enum.ToObject cuts off high bits: 257 for a byte enum would become 1. The
            // number need not match a named value.
            if (!value.TryGetInt64(out long number) || !FitsUnderlyingType(type, number))
            {
                throw new TemplateFormatException($"{value.GetRawText()} is no value of {type.Name}");
            }
            return Enum.ToObject(type, number);
        }
        string name = Expect(value, JsonValueKind.String, type).GetString()!;
        // TryParse also takes digits as text, so "7" parses for any int enum; for a plain enum
        // IsNamed then refuses it unless 7 is defined. Letter case must match.
        if (!Enum.TryParse(type, name, ignoreCase: false, out var parsed) || !IsNamed(type, parsed!))
        {
            throw new TemplateFormatException($"'{name}' is no value of {type.Name}");
        }
        return parsed!;
    }

    /// <summary>
    /// The number is already a long, so an unsigned 64-bit enum only needs negatives refused, and a
    /// signed 64-bit one needs no test.
    /// </summary>
    private static bool FitsUnderlyingType(Type enumType, long number) => Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) switch
    {
        TypeCode.SByte => number is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => number is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => number is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => number is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => number is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => number is >= uint.MinValue and <= uint.MaxValue,
        TypeCode.UInt64 => number >= 0,
        _ => true,
    };

    // A flags enum may combine names ("A, B"); a plain one must name exactly one value.
    private static bool IsNamed(Type type, object parsed) => type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, parsed);

    private static object ReadNumber(JsonElement value, Type type)
    {
        try
        {
            // The ChangeType arm makes the whole switch an object, so each arm is boxed as its own
            // type and a float is not widened. Smaller integers are read as a long and then
            // narrowed with a check: 300 for a byte overflows, and 1.5 for an int is a format
            // error; both are reported below.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Single => value.GetSingle(),
                TypeCode.Double => value.GetDouble(),
                TypeCode.Decimal => value.GetDecimal(),
                TypeCode.Int64 => value.GetInt64(),
                TypeCode.UInt64 => value.GetUInt64(),
                _ => Convert.ChangeType(value.GetInt64(), type),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TemplateFormatException($"{value.GetRawText()} is no {type.Name}");
        }
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString(), out var color)
                ? color
                : throw new TemplateFormatException($"'{value.GetString()}' is no colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Asking a non-array for its length would throw a different exception, so it counts as 0
        // and ReadFloats refuses it. Three numbers give an opaque colour: [1, 0.5, 0] gets alpha
        // 1.
        int count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        var n = ReadFloats(value, count is 3 ? 3 : 4, typeof(Color));
        return new Color(n[0], n[1], n[2], count is 3 ? 1f : n[3]);
    }

    /// <summary>
    /// The length must match exactly, so callers can index the result without checking. The type is
    /// used only in error messages.
    /// </summary>
    private static float[] ReadFloats(JsonElement value, int count, Type type)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new TemplateFormatException($"a {type.Name} is an array of {count} numbers, not {value.GetRawText()}");
        }
        var numbers = new float[count];
        int next = 0;
        foreach (var n in value.EnumerateArray())
        {
            // This cast unboxes, so it works only because ReadNumber returns a boxed float when
            // asked for one.
            numbers[next++] = (float)ReadNumber(Expect(n, JsonValueKind.Number, type), typeof(float));
        }
        return numbers;
    }

    // Plain loops over the document here and above: the library's sequence methods over its element
    // struct are compiled on first use, which the first template read at start-up would pay for.
    private static List<object?> ReadItems(JsonElement value, Type itemType, Type type, Resolver resolve)
    {
        // Expect runs before the length is taken, so a value that is no array is reported against
        // the container type, while a bad item is reported against its own type.
        var items = new List<object?>(Expect(value, JsonValueKind.Array, type).GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            items.Add(Read(item, itemType, resolve));
        }
        return items;
    }

    /// <summary>
    /// Repeated names are counted one by one. The value must be an object, which callers test
    /// first.
    /// </summary>
    private static int PropertyCount(JsonElement value)
    {
        int count = 0;
        foreach (var _ in value.EnumerateObject())
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// Hands the same value back so that a read can be chained onto the check. Booleans cannot use
    /// it, since true and false are two separate kinds.
    /// </summary>
    private static JsonElement Expect(JsonElement value, JsonValueKind kind, Type type) => value.ValueKind == kind ? value : throw Mismatch(value, type);

    private static TemplateFormatException Mismatch(JsonElement value, Type type) => new($"{value.GetRawText()} is no {type.Name}");
}
