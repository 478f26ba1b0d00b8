using System.Reflection;

namespace Velmora.Engine;

/// <summary>A public field or a public read-write property of a component, set by name from templates and copies.</summary>
public sealed class ComponentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private ComponentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private ComponentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(Component component) => _field is not null ? _field.GetValue(component) : _property!.GetValue(component);

    public void Set(Component component, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(component, value);
        }
        else
        {
            _property!.SetValue(component, value);
        }
    }

    /// <summary>The member of that exact name, or null.</summary>
    public static ComponentMember? Find(Type componentType, string name) => All(componentType).FirstOrDefault(m => m.Name == name);

    /// <summary>Every public instance field that is not read-only and every public property with a public getter and setter.</summary>
    public static IEnumerable<ComponentMember> All(Type componentType)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        foreach (var field in componentType.GetFields(Public))
        {
            if (!field.IsInitOnly && !field.IsLiteral)
            {
                yield return new ComponentMember(field);
            }
        }
        foreach (var property in componentType.GetProperties(Public))
        {
            if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true } setter && !IsInitOnly(setter))
            {
                yield return new ComponentMember(property);
            }
        }
    }

    private static bool IsInitOnly(MethodInfo setter) => setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));
}
