namespace Velmora.Engine;

/// <summary>
/// The live components of one kind that every frame reads, joined when one goes live and left when it
/// stops, so a frame finds them without walking the scene. They are read in scene order (roots in
/// order, depth first, an object's components in the order they were added); that order is worked out
/// again only after one joined or an object moved in the tree.
/// </summary>
internal sealed class LiveComponents<T> where T : Component
{
    private readonly TrackedComponents _tracker;
    private readonly List<T> _items = [];
    private int _sortedAt = -1;

    public LiveComponents(TrackedComponents tracker)
    {
        _tracker = tracker;
    }

    public void Join(T component)
    {
        _items.Add(component);
        _sortedAt = -1;
    }

    // Taking one out leaves the rest in scene order.
    public void Leave(T component) => _items.Remove(component);

    /// <summary>Those live now, in scene order. The list is kept: it changes as components join and leave.</summary>
    public List<T> InSceneOrder()
    {
        if (_sortedAt != _tracker.TreeVersion)
        {
            if (_items.Count > 1)
            {
                Sort();
            }
            _sortedAt = _tracker.TreeVersion;
        }
        return _items;
    }

    private void Sort()
    {
        var keyed = _items.Select(c => (Key: ScenePlace.Of(c), Component: c)).ToArray();
        Array.Sort(keyed, static (a, b) => a.Key.CompareTo(b.Key));
        for (int i = 0; i < keyed.Length; i++)
        {
            _items[i] = keyed[i].Component;
        }
    }
}
