namespace Velmora.Engine;

/// <summary>
/// Where a component stands in a depth-first walk of the scene: the sibling index of each object from
/// the root down, then the component's index on its object. An object comes before its descendants.
/// </summary>
internal readonly record struct ScenePlace(int[] Path, int ComponentIndex) : IComparable<ScenePlace>
{
    public static ScenePlace Of(Component component)
    {
        var path = new List<int>();
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            path.Add(t.SiblingIndex);
        }
        path.Reverse();
        var components = component.SceneObject.Components;
        int index = 0;
        while (index < components.Count && components[index] != component)
        {
            index++;
        }
        return new ScenePlace([.. path], index);
    }

    public int CompareTo(ScenePlace other)
    {
        int shared = Math.Min(Path.Length, other.Path.Length);
        for (int i = 0; i < shared; i++)
        {
            if (Path[i] != other.Path[i])
            {
                return Path[i].CompareTo(other.Path[i]);
            }
        }
        return Path.Length != other.Path.Length ? Path.Length.CompareTo(other.Path.Length) : ComponentIndex.CompareTo(other.ComponentIndex);
    }
}
