using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The named attachment points of a template, collected from its hierarchy by object name: interaction
/// points (names with "Interactive"), an end position ("EndPos"), two head points and the two hand
/// bones. The lists are normally stored with the template; <see cref="Reset"/> collects them again.
/// </summary>
public sealed class DummyHelper : Component
{
    private const string InteractiveMark = "Interactive";
    private const string EndPosMark = "EndPos";
    private const string RightHand = "Bip001_R_Hand";
    private const string LeftHand = "Bip001_L_Hand";

    public List<DummyPoint> Dummies = [];

    public DummyPoint? EndPos;

    public DummyPoint? DymmyHead_0;

    public DummyPoint? DymmyHead_1;

    /// <summary>The hand bones: the right hand first when there is one, then the left.</summary>
    public List<DummyPoint> Skeleton = [];

    /// <summary>The point of the component's own transform, made on first need and kept.</summary>
    [LuaHidden]
    public DummyPoint? selfDummy;

    /// <summary>Collects the points again from the own object; the end and head points are overwritten only when found.</summary>
    public void Reset()
    {
        Dummies = [];
        Skeleton = [];
        FindDummies(SceneObject);
    }

    /// <summary>Walks the object's descendants depth first, each child before its own children, in child order.</summary>
    public void FindDummies(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }
        foreach (var child in obj.Transform.Children)
        {
            string name = child.SceneObject.Name;
            if (CheckName(name))
            {
                Dummies.Add(new DummyPoint(child));
            }
            else if (name.Contains(EndPosMark, StringComparison.Ordinal))
            {
                EndPos = new DummyPoint(child);
            }
            else if (name == "DummyHead_0")
            {
                DymmyHead_0 = new DummyPoint(child);
            }
            else if (name == "DummyHead_1")
            {
                DymmyHead_1 = new DummyPoint(child);
            }
            if (name == RightHand)
            {
                // The right hand goes first; whatever was first moves to the end.
                var point = new DummyPoint(child);
                if (Skeleton.Count == 0)
                {
                    Skeleton.Add(point);
                }
                else
                {
                    Skeleton.Add(Skeleton[0]);
                    Skeleton[0] = point;
                }
            }
            else if (name == LeftHand)
            {
                Skeleton.Add(new DummyPoint(child));
            }
            if (child.ChildCount > 0)
            {
                FindDummies(child.SceneObject);
            }
        }
    }

    public bool CheckName(string? name) => name?.Contains(InteractiveMark, StringComparison.Ordinal) ?? false;

    /// <summary>The interaction point at the index; past the last, the component's own point; null for a negative index.</summary>
    public DummyPoint? GetDummy(int index)
    {
        if (index < 0)
        {
            return null;
        }
        return index < Dummies.Count ? Dummies[index] : selfDummy ??= new DummyPoint(Transform);
    }

    public int GetDummyCount() => Dummies.Count;

    public DummyPoint? GetEndPos() => EndPos;

    /// <summary>The hand point at the index (0 the right hand when there is one); null outside the list.</summary>
    public DummyPoint? GetSkeleton(int index) => index >= 0 && index < Skeleton.Count ? Skeleton[index] : null;
}
