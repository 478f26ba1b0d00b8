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
    private static readonly HashSet<Assembly> _seen = [];
    private static readonly List<Assembly> _engineUsers = [];
    private static readonly Lock _gate = new();
    private static int _scannedUsers;

    /// <summary>The type, or null with the reason in <paramref name="error"/>. Safe from any thread.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (_gate)
        {
            return FindLocked(name, out error);
        }
    }

    private static Type? FindLocked(string name, out string? error)
    {
        error = null;
        if (FindByFullName(name) is { } type)
        {
            return type;
        }
        // Only a short name needs every type of every assembly looked at.
        ScanNewAssemblies();
        if (_byFullName.TryGetValue(name, out type))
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

    private static Type? FindByFullName(string name)
    {
        if (_byFullName.TryGetValue(name, out var known))
        {
            return known;
        }
        // Generic and array names are left to the scan, which knows plain type definitions only.
        if (name.IndexOfAny(['[', ',', '&', '*']) >= 0)
        {
            return null;
        }
        foreach (var assembly in EngineUsers())
        {
            if (assembly.GetType(name, throwOnError: false) is { } type && CanAdd(type))
            {
                _byFullName[name] = type;
                return type;
            }
        }
        return null;
    }

    private static void ScanNewAssemblies()
    {
        var users = EngineUsers();
        for (; _scannedUsers < users.Count; _scannedUsers++)
        {
            foreach (var type in LoadableTypes(users[_scannedUsers]))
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

    /// <summary>The engine and the loaded assemblies that reference it, in the order they were first seen.</summary>
    private static List<Assembly> EngineUsers()
    {
        var engine = typeof(Component).Assembly;
        string? engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (_seen.Add(assembly) && !assembly.IsDynamic
                && (assembly == engine || assembly.GetReferencedAssemblies().Any(n => n.Name == engineName)))
            {
                _engineUsers.Add(assembly);
            }
        }
        return _engineUsers;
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
