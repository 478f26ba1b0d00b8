using Velmora.Engine;

namespace Velmora;

/// <summary>The one way singletons are made.</summary>
public static class SingletonCreator
{
    /// <summary>
    /// The first live T in the scene, or a new scene object named after T that survives scene
    /// loads; then its <see cref="ISingleton.OnSingletonInit"/>. Null once the world has quit.
    /// </summary>
    public static T? CreateMonoSingleton<T>(World world) where T : Component, ISingleton
    {
        if (world.HasQuit)
        {
            return null;
        }
        var instance = world.FindComponent<T>();
        if (instance is null)
        {
            var obj = new SceneObject(world, typeof(T).Name);
            obj.KeepAcrossSceneLoads();
            instance = (T)obj.AddComponent(typeof(T));
        }
        instance.OnSingletonInit();
        return instance;
    }

    /// <summary>A component type goes through <see cref="CreateMonoSingleton{T}"/>; any other type is constructed.</summary>
    public static T? CreateSingleton<T>(World world) where T : class, ISingleton
    {
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var create = typeof(SingletonCreator).GetMethod(nameof(CreateMonoSingleton))!.MakeGenericMethod(typeof(T));
            return (T?)create.Invoke(null, [world]);
        }
        var instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        instance.OnSingletonInit();
        return instance;
    }

    /// <summary>
    /// Walks a "/"-separated path: the first segment among all active objects, each further one among
    /// the previous object's children. With <paramref name="build"/> missing segments are created
    /// (the first kept across scene loads when <paramref name="dontDestroy"/>).
    /// </summary>
    public static SceneObject? FindSceneObject(World world, string? path, bool build, bool dontDestroy)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        SceneObject? current = null;
        bool created = false;
        var segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            var next = current is null ? world.Find(segments[i]) : current.Transform.FindChild(segments[i])?.SceneObject;
            if (next is null && build)
            {
                next = new SceneObject(world, segments[i]);
                if (current is not null)
                {
                    next.Transform.SetParent(current.Transform, keepWorldPosition: false);
                }
                if (dontDestroy && !created)
                {
                    next.KeepAcrossSceneLoads();
                }
                created = true;
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Adds a T to the object at the path (built when missing), or to a new "Singleton of T" object.</summary>
    public static T CreateComponentOnObject<T>(World world, string? path, bool dontDestroy) where T : Component, new()
    {
        var obj = FindSceneObject(world, path, true, dontDestroy);
        if (obj is null)
        {
            obj = new SceneObject(world, "Singleton of " + typeof(T).Name);
            if (dontDestroy)
            {
                obj.KeepAcrossSceneLoads();
            }
        }
        return obj.AddComponent<T>();
    }
}
