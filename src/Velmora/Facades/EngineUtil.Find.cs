using Velmora.Engine;

public static partial class EngineUtil
{
    /// <summary>
    /// With a parent, the object at the path below it. Without, the first segment is looked up by
    /// name among the scene's active objects and the rest of the path below that one. Null when not found.
    /// </summary>
    public static SceneObject? Find(string? path, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (parent is not null)
        {
            return parent.Find(path)?.SceneObject;
        }
        int slash = path.IndexOf('/');
        var first = World.Running.Find(slash < 0 ? path : path[..slash]);
        return first is null || slash < 0 ? first : first.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }
}
