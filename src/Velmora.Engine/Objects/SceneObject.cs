namespace Velmora.Engine;

/// <summary>
/// A named object in the scene tree. It carries components, an active flag, a layer and a tag.
/// Only the main thread touches scene objects.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Attach(Transform);
        world.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True as soon as a destroy was asked for, although removal waits for the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    private bool _keep;

    internal bool TornDown { get; set; }

    /// <summary>Whether this object's root survives scene loads.</summary>
    public bool KeptAcrossSceneLoads => Transform.Root.SceneObject._keep;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy)
        {
            RefreshActiveState();
        }
    }

    /// <summary>Adds a component; its creation step runs at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.FullName}' cannot be added as a component.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
        Attach(component);
        World.Register(component);
        if (ActiveInHierarchy)
        {
            World.Activate(component);
        }
        return component;
    }

    private void Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    /// <summary>The first live component of this object that is a T (class or interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The first T on this object or a descendant, depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if ((includeInactive || t.SceneObject.ActiveInHierarchy) && t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                found.AddRange(t.SceneObject.GetComponents<T>());
            }
        }
        return found;
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Marks the object and its subtree destroyed now; removal happens at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Destroys the object and its subtree at once, running every notice now.</summary>
    public void DestroyNow() => World.DestroyNow(this);

    /// <summary>Keeps this object's root (and so this object) when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        Transform.Root.SceneObject._keep = true;
    }

    internal void RefreshActiveState()
    {
        // Over a copy of the subtree: a notice may move or destroy an object of it, which would skip its siblings.
        foreach (var t in Transform.SelfAndDescendants().ToArray())
        {
            var obj = t.SceneObject;
            bool active = obj.ActiveInHierarchy;
            foreach (var c in obj._components.ToArray())
            {
                if (active)
                {
                    World.Activate(c);
                }
                else
                {
                    World.UpdateLive(c);
                }
            }
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
