using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Finds the component types templates name: by full name, or by the short name when only one
/// addable component type has it. Only non-abstract types deriving from <see cref="Component"/>
/// with a public parameterless constructor are found, in assemblies that use the engine.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> _byFullName = [];
    private static readonly Dictionary<string, List<Type>> _byShortName = [];
    private static readonly HashSet<Assembly> _scanned = [];

    /// <summary>The type, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string? error)
    {
        ScanNewAssemblies();
        error = null;
        if (_byFullName.TryGetValue(name, out var type))
        {
            return type;
        }
        if (_byShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                return candidates[0];
            }
            error = $"component type '{name}' is ambiguous ({string.Join(", ", candidates.Select(t => t.FullName))}); use the full name";
            return null;
        }
        error = $"no component type '{name}'";
        return null;
    }

    public static bool CanAdd(Type type) =>
        typeof(Component).IsAssignableFrom(type)
        && !typeof(Transform).IsAssignableFrom(type)
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;

    private static void ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        string? engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!_scanned.Add(assembly) || assembly.IsDynamic)
            {
                continue;
            }
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(n => n.Name == engineName))
            {
                continue;
            }
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.FullName is null || !CanAdd(type))
                {
                    continue;
                }
                _byFullName[type.FullName] = type;
                if (!_byShortName.TryGetValue(type.Name, out var list))
                {
                    _byShortName[type.Name] = list = [];
                }
                list.Add(type);
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
