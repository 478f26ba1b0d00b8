namespace Velmora.Engine;

/// <summary>
/// The blend of every active volume for one camera: one component of each kind, made with its
/// defaults when first asked for, then overridden by the volumes each frame.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _components = [];
    private readonly Dictionary<Type, VolumeComponent> _defaults = [];
    private readonly List<Volume> _active = [];

    public T GetComponent<T>() where T : VolumeComponent, new()
    {
        if (!_components.TryGetValue(typeof(T), out var component))
        {
            component = new T();
            _components[typeof(T)] = component;
        }
        return (T)component;
    }

    /// <summary>Back to the defaults, then the volumes' overrides in priority order.</summary>
    public void Update(IReadOnlyList<Volume> volumes)
    {
        foreach (var (type, component) in _components)
        {
            if (!_defaults.TryGetValue(type, out var defaults))
            {
                defaults = (VolumeComponent)Activator.CreateInstance(type)!;
                _defaults[type] = defaults;
            }
            component.CopyParameters(defaults);
        }
        _active.Clear();
        // By index: the frame passes its kept list, whose enumerator would be boxed here.
        for (int i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            if (volume.IsActiveAndEnabled && volume.isGlobal && volume.weight > 0)
            {
                _active.Add(volume);
            }
        }
        StableSort.Sort(_active, 0, static (a, b) => a.priority.CompareTo(b.priority));
        foreach (var volume in _active)
        {
            if (volume.ProfileInUse is not { } profile)
            {
                continue;
            }
            float weight = Math.Clamp(volume.weight, 0, 1);
            foreach (var component in profile.components)
            {
                if (component.active)
                {
                    if (!_components.TryGetValue(component.GetType(), out var mine))
                    {
                        mine = (VolumeComponent)Activator.CreateInstance(component.GetType())!;
                        _components[component.GetType()] = mine;
                    }
                    mine.Override(component, weight);
                }
            }
        }
    }
}
