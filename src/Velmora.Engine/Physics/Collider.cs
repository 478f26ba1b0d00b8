using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A shape on a scene object that the world's physics queries find while the collider is live. Its
/// placement follows the object's transform; the physics reads it again whenever the transform or a
/// shape value changed. A trigger is found only by queries that ask for triggers and never blocks a
/// character controller.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Reshape();
        }
    }

    /// <summary>The box around the shape in world space, as the physics last read it.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>When the placement was last read (on the transforms' move counter), or -1 to read it again.</summary>
    internal long PlacedAt { get; set; } = -1;

    /// <summary>Its entry in the physics' bounding tree, or -1 while it waits outside the tree.</summary>
    internal int TreeSlot { get; set; } = -1;

    /// <summary>Its place in the physics' list of colliders, or -1 while not live.</summary>
    internal int SceneSlot { get; set; } = -1;

    /// <summary>Reads the world placement of the shape from the object's transform.</summary>
    internal void Place()
    {
        var matrix = Transform.LocalToWorld;
        Bounds = Place(matrix);
    }

    /// <summary>Works out the shape in world space and returns its bounds.</summary>
    private protected abstract Bounds Place(in Matrix4x4 localToWorld);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> (0: a ray) along the unit direction; the distance of
    /// first contact, 0 when it starts touching, and for a ray the surface normal there.
    /// </summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside a solid shape).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>
    /// Where the shape is nearest to segment ab: up to <paramref name="into"/>'s length contacts nearer
    /// than <paramref name="reach"/>, each with the distance (negative when the segment is inside), the
    /// normal from the shape toward the segment and the point on the shape.
    /// </summary>
    internal abstract int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into);

    /// <summary>Call after a shape value changed, so the physics reads the placement again.</summary>
    private protected void Reshape()
    {
        PlacedAt = -1;
        if (SceneSlot >= 0)
        {
            SceneObject.World.Physics.Reshaped();
        }
    }

    protected internal override void OnEnable() => SceneObject.World.Physics.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Physics.Leave(this);
}

/// <summary>One place where a shape comes near a segment.</summary>
internal readonly record struct Contact(float Distance, Vector3 Normal, Vector3 Point);
