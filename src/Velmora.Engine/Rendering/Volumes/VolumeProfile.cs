namespace Velmora.Engine;

/// <summary>A set of volume components, at most one of each kind; shared by volumes until one asks for its own copy.</summary>
public sealed class VolumeProfile : Asset
{
    public List<VolumeComponent> components { get; } = [];

    public T Add<T>() where T : VolumeComponent, new()
    {
        if (Has<T>())
        {
            throw new InvalidOperationException($"The profile already holds a {typeof(T).Name}.");
        }
        var component = new T();
        components.Add(component);
        return component;
    }

    /// <summary>Adds a new component of that kind (for scripts, which name the kind with typeof).</summary>
    public VolumeComponent Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a kind of volume component.", nameof(type));
        }
        if (components.Any(c => c.GetType() == type))
        {
            throw new InvalidOperationException($"The profile already holds a {type.Name}.");
        }
        var component = (VolumeComponent)Activator.CreateInstance(type)!;
        components.Add(component);
        return component;
    }

    public bool Has<T>() where T : VolumeComponent => components.OfType<T>().Any();

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = components.OfType<T>().FirstOrDefault()!;
        return component is not null;
    }

    public VolumeProfile Clone()
    {
        var copy = new VolumeProfile();
        copy.components.AddRange(components.Select(c => c.Clone()));
        return copy;
    }
}
