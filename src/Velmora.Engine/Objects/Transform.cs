using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Place of a scene object in the tree and in space. Every scene object has exactly one,
/// made with the object; it cannot be removed.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    private static long _lastMove;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    /// <summary>
    /// When this transform last moved, turned, scaled or changed parent, on one counter shared by every
    /// transform; physics compares it with when it last read a collider's placement.
    /// </summary>
    internal long MovedAt { get; private set; }

    /// <summary>The counter's latest value: nothing moved since a reader saw this value.</summary>
    internal static long LastMove => Interlocked.Read(ref _lastMove);

    /// <summary>The latest move of this transform or of any ancestor.</summary>
    internal long MovedAtInChain
    {
        get
        {
            long latest = MovedAt;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                latest = Math.Max(latest, p.MovedAt);
            }
            return latest;
        }
    }

    private void Moved() => MovedAt = Interlocked.Increment(ref _lastMove);

    /// <summary>The direction the object faces: its local +Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Directions.Forward, Rotation);

    /// <summary>Its right: local -X in world space (right-handed space, +Y up, facing +Z).</summary>
    public Vector3 Right => Vector3.Transform(Directions.Right, Rotation);

    public Vector3 Up => Vector3.Transform(Directions.Up, Rotation);

    /// <summary>
    /// The local rotation as angles in degrees, each from 0 to 360, turned about Z first, then X, then Y
    /// (roll, pitch, yaw).
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>The root of this transform's hierarchy (itself when it has no parent).</summary>
    public Transform Root => Parent is null ? this : Parent.Root;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => Parent is null ? SceneObject.World.RootIndexOf(SceneObject) : Parent._children.IndexOf(this);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null || !Matrix4x4.Invert(Parent.LocalToWorld, out var inverse))
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand rotation first: the local turn, then the parent's.
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top of the scene),
    /// as the last child. With <paramref name="keepWorldPosition"/> the world position is kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
            }
        }
        var position = Position;
        var rotation = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is null)
        {
            SceneObject.World.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        Moved();
        SceneObject.World.Tracked.TreeMoved();
        if (parent is null)
        {
            SceneObject.World.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
        }
        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
        }
        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            SceneObject.RefreshActiveState();
        }
    }

    /// <summary>Moves this transform to the end of its siblings, so it is drawn over them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            SceneObject.World.RemoveRoot(SceneObject);
            SceneObject.World.AddRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
        SceneObject.World.Tracked.TreeMoved();
    }

    /// <summary>
    /// A descendant by name or by a path of names separated by "/", inactive ones included;
    /// each segment is looked up among the direct children of the previous one.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var segment in path.Split('/'))
        {
            current = current.FindChild(segment);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>The first direct child with that name, inactive ones included.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (!child.SceneObject.IsDestroyed && child.SceneObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>Depth-first walk of this transform and every descendant.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
        {
            foreach (var t in _children[i].SelfAndDescendants())
            {
                yield return t;
            }
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is null)
        {
            SceneObject.World.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }
}
