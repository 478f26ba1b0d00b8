using System.Reflection;

namespace Velmora.Lua;

/// <summary>
/// The members of a class that scripts see: every public constructor, method, property, field and
/// event it has or inherits that is not hidden and whose types can cross to scripts. The binding and
/// the API reference both read them from here, so the reference lists exactly what is bound.
/// </summary>
public sealed class BoundMembers
{
    private const BindingFlags PublicMembers = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private BoundMembers(Type type)
    {
        Methods = type.GetMethods(PublicMembers)
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && !IsHidden(m) && MemberCompiler.IsBindable(m))
            .ToArray();
        Constructors = type.GetConstructors().Where(c => !IsHidden(c) && MemberCompiler.IsBindable(c)).ToArray();

        // A name is bound once: properties first, then fields, then events.
        var seen = new HashSet<string>();
        Properties = type.GetProperties(PublicMembers)
            .Where(p => p.GetIndexParameters().Length == 0 && !IsHidden(p) && MemberCompiler.IsBindableType(p.PropertyType) && seen.Add(p.Name))
            .ToArray();
        Fields = type.GetFields(PublicMembers)
            .Where(f => !IsHidden(f) && MemberCompiler.IsBindableType(f.FieldType) && seen.Add(f.Name))
            .ToArray();
        Events = type.GetEvents(PublicMembers)
            .Where(e => !IsHidden(e) && e.AddMethod is not null && seen.Add(e.Name))
            .ToArray();
        ListItemType = ListAccess.ItemTypeOf(type);
        EntryTypes = DictionaryAccess.EntryTypesOf(type);
    }

    private BoundMembers()
    {
        Methods = [];
        Constructors = [];
        Properties = [];
        Fields = [];
        Events = [];
    }

    /// <summary>The bound methods, static and instance, every overload.</summary>
    public IReadOnlyList<MethodInfo> Methods { get; }

    /// <summary>The constructors behind "New".</summary>
    public IReadOnlyList<ConstructorInfo> Constructors { get; }

    public IReadOnlyList<PropertyInfo> Properties { get; }

    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>Events, reached as <see cref="HostEvent"/> members.</summary>
    public IReadOnlyList<EventInfo> Events { get; }

    /// <summary>The item type when instances are lists or arrays indexed from 0, else null.</summary>
    public Type? ListItemType { get; }

    /// <summary>The key and value types when instances are dictionaries read and written by key, else null.</summary>
    public (Type Key, Type Value)? EntryTypes { get; }

    public static BoundMembers Of(Type type) => new(type);

    /// <summary>No members at all: what scripts see of an opaque type.</summary>
    public static BoundMembers None { get; } = new();

    private static bool IsHidden(MemberInfo member) => member.IsDefined(typeof(LuaHiddenAttribute), true);
}
