using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// An upright capsule that moves only when told to, and then slides along what it meets instead of
/// passing through it. <see cref="Move"/> goes in steps of at most half the radius; after each step the
/// capsule is pushed out of the solid colliders around it: straight up off ground no steeper than
/// <see cref="SlopeLimit"/>, up onto an edge no higher than <see cref="StepOffset"/> above its feet,
/// and sideways off walls and steeper slopes (which it does not climb). It is not pushed by other
/// controllers or triggers; queries find it like a capsule collider.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSteps = 256;
    private const int PushPasses = 4;
    private const float Skin = 0.0005f;

    private Vector3 _center = new(0, 1, 0);
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleShape _shape;

    /// <summary>Centre of the capsule in object space; by default one unit up, so the object's origin is at its feet.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshape();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshape();
        }
    }

    /// <summary>Full height, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Reshape();
        }
    }

    /// <summary>The highest edge above its feet that it steps up onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest ground, in degrees from level, that it stands on and walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Whether ground was below it during its last move.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    /// <summary>What it touched during its last move.</summary>
    public CollisionFlags Flags { get; private set; }

    private protected override Bounds Place(in Matrix4x4 localToWorld) => _shape.Place(localToWorld, _center, _radius, _height, 1);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal) =>
        _shape.Cast(origin, direction, radius, maxDistance, out distance, out normal);

    public override Vector3 ClosestPoint(Vector3 point) => _shape.ClosestPoint(point);

    internal override int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into) => _shape.SegmentContacts(a, b, reach, into);

    /// <summary>Moves by <paramref name="displacement"/>, sliding along what is in the way; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var physics = SceneObject.World.Physics;
        var transform = Transform;
        // The capsule in world space: the physics reads it while the controller is live.
        physics.SyncTransforms();
        if (SceneSlot < 0)
        {
            Place();
        }
        var offsetA = _shape.A - transform.Position;
        var offsetB = _shape.B - transform.Position;
        float radius = _shape.Radius;
        float feet = MathF.Min(offsetA.Y, offsetB.Y) - radius;
        float length = displacement.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (radius * 0.5f)), 1, MaxSteps);
        var step = displacement / steps;
        var position = transform.Position;
        var flags = CollisionFlags.None;
        Span<Contact> contacts = stackalloc Contact[16];
        float cosLimit = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (int s = 0; s < steps; s++)
        {
            position += step;
            for (int pass = 0; pass < PushPasses; pass++)
            {
                int count = physics.SegmentContacts(position + offsetA, position + offsetB, radius, contacts);
                bool pushed = false;
                for (int i = 0; i < count; i++)
                {
                    // Earlier pushes of this pass moved the capsule: measure each contact again.
                    var contact = contacts[i];
                    var lower = position + (offsetA.Y < offsetB.Y ? offsetA : offsetB);
                    var upper = position + (offsetA.Y < offsetB.Y ? offsetB : offsetA);
                    var onAxis = Geometry.ClosestOnSegment(contact.Point, lower, upper);
                    var away = onAxis - contact.Point;
                    float distance = away.Length();
                    var normal = distance > Geometry.Epsilon && contact.Distance > 0 ? away / distance : contact.Normal;
                    float gap = contact.Distance > 0 ? distance : contact.Distance;
                    float depth = radius - gap;
                    if (depth <= Skin)
                    {
                        continue;
                    }
                    pushed = true;
                    float height = contact.Point.Y - (position.Y + feet);
                    if (normal.Y >= cosLimit)
                    {
                        // Ground: straight up, so standing on a slope does not slide down it.
                        position.Y += depth / normal.Y;
                        flags |= CollisionFlags.Below;
                    }
                    else if (normal.Y < -0.5f)
                    {
                        position += normal * depth;
                        flags |= CollisionFlags.Above;
                    }
                    else if (height > 0 && height <= StepOffset && Lift(lower, contact.Point, radius) is > 0 and var lift)
                    {
                        position.Y += lift;
                        flags |= CollisionFlags.Below;
                    }
                    else
                    {
                        // A wall or a slope too steep: out sideways only.
                        var side = new Vector3(normal.X, 0, normal.Z);
                        float sideLength = side.Length();
                        if (sideLength < Geometry.Epsilon)
                        {
                            position += normal * depth;
                        }
                        else
                        {
                            side /= sideLength;
                            position += side * (depth / MathF.Max(Vector3.Dot(side, normal), 0.1f));
                        }
                        flags |= CollisionFlags.Sides;
                    }
                }
                if (!pushed)
                {
                    break;
                }
            }
        }
        transform.Position = position;
        Flags = flags;
        return flags;
    }

    // How far up the lower cap's centre must go to rest on the point.
    private static float Lift(Vector3 lowerCenter, Vector3 point, float radius)
    {
        float dx = point.X - lowerCenter.X, dz = point.Z - lowerCenter.Z;
        float across = dx * dx + dz * dz;
        if (across >= radius * radius)
        {
            return 0;
        }
        return point.Y + MathF.Sqrt(radius * radius - across) - lowerCenter.Y + Skin;
    }
}
