using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The live colliders of one world and the queries over them. Placements are read again before a
/// query when a transform moved since the last one; colliders at rest sit in a bounding tree, and those
/// that moved since it was built wait in a short list until enough of them make a rebuild worth it.
/// No query allocates: results go into the caller's buffers.
/// </summary>
public sealed class PhysicsScene
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _moving = [];
    private readonly BoundingTree _tree = new();
    private long _syncedAt = -1;
    private bool _reshaped;

    /// <summary>How many colliders are live.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>The pull on 2D rigid bodies, in world units per second squared.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    internal void Join(Collider collider)
    {
        collider.SceneSlot = _colliders.Count;
        collider.PlacedAt = -1;
        _colliders.Add(collider);
        _moving.Add(collider);
        _reshaped = true;
    }

    internal void Leave(Collider collider)
    {
        if (collider.SceneSlot < 0)
        {
            return;
        }
        int slot = collider.SceneSlot;
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.SceneSlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.SceneSlot = -1;
        if (collider.TreeSlot >= 0)
        {
            _tree.Remove(collider);
        }
        else
        {
            _moving.Remove(collider);
        }
    }

    internal void Reshaped() => _reshaped = true;

    /// <summary>Reads again the placement of every collider that moved or changed since it was last read.</summary>
    public void SyncTransforms()
    {
        long now = Transform.LastMove;
        if (now == _syncedAt && !_reshaped)
        {
            return;
        }
        _reshaped = false;
        foreach (var collider in _colliders)
        {
            if (collider.PlacedAt < 0 || collider.Transform.MovedAtInChain > collider.PlacedAt)
            {
                collider.Place();
                collider.PlacedAt = now;
                if (collider.TreeSlot >= 0)
                {
                    _tree.Remove(collider);
                    _moving.Add(collider);
                }
            }
        }
        if (_moving.Count > 8 + _colliders.Count / 8)
        {
            _tree.Build(_colliders);
            _moving.Clear();
        }
        _syncedAt = now;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Cast(origin, direction, 0, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider on the ray, nearest first, into <paramref name="results"/>; when more are hit than
    /// it holds, the nearest ones. Returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Normalized(direction, out var unit) || maxDistance < 0 || results.Length == 0)
        {
            return 0;
        }
        SyncTransforms();
        var visitor = new AllHits(origin, unit, layerMask, triggers, results);
        float reach = maxDistance;
        Walk(origin, unit, 0, ref reach, ref visitor);
        return visitor.Count;
    }

    /// <summary>The nearest collider met by a sphere of <paramref name="radius"/> swept along the direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return Cast(origin, direction, radius, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>The colliders that touch the sphere, into <paramref name="results"/> (at most its length); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncTransforms();
        var visitor = new Overlaps(center, radius, layerMask, triggers, null, results);
        WalkBox(new Bounds(center - new Vector3(radius), center + new Vector3(radius)), ref visitor);
        return visitor.Count;
    }

    /// <summary>Whether any collider touches the sphere; <paramref name="ignore"/> (say, the asker's own) is passed over.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide, Collider? ignore = null)
    {
        SyncTransforms();
        var visitor = new Overlaps(center, radius, layerMask, triggers, ignore, null);
        WalkBox(new Bounds(center - new Vector3(radius), center + new Vector3(radius)), ref visitor);
        return visitor.Count > 0;
    }

    /// <summary>
    /// Contacts of the solid colliders (no triggers, no character controllers) nearer than
    /// <paramref name="reach"/> to segment ab.
    /// </summary>
    internal int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into)
    {
        SyncTransforms();
        var box = new Bounds(Vector3.Min(a, b) - new Vector3(reach), Vector3.Max(a, b) + new Vector3(reach));
        var visitor = new SegmentNear(into.Length);
        WalkBox(box, ref visitor);
        int count = 0;
        for (int i = 0; i < visitor.Found && count < into.Length; i++)
        {
            count += visitor.Candidate(i).SegmentContacts(a, b, reach, into[count..]);
        }
        return count;
    }

    private bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!Normalized(direction, out var unit) || maxDistance < 0)
        {
            return false;
        }
        SyncTransforms();
        var visitor = new Nearest(origin, unit, radius, layerMask, triggers);
        float reach = maxDistance;
        Walk(origin, unit, radius, ref reach, ref visitor);
        if (visitor.Best is not { } best)
        {
            return false;
        }
        hit = MakeHit(best, origin, unit, radius, visitor.Distance, visitor.Normal);
        return true;
    }

    private static RaycastHit MakeHit(Collider collider, Vector3 origin, Vector3 direction, float radius, float distance, Vector3 normal)
    {
        if (distance <= 0)
        {
            return new RaycastHit(origin, -direction, 0, collider);
        }
        var center = origin + direction * distance;
        if (radius <= 0)
        {
            return new RaycastHit(center, normal, distance, collider);
        }
        var point = collider.ClosestPoint(center);
        var away = center - point;
        return new RaycastHit(point, away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -direction, distance, collider);
    }

    private void Walk<T>(Vector3 origin, Vector3 direction, float radius, ref float reach, ref T visitor)
        where T : struct, IColliderVisitor
    {
        _tree.WalkRay(origin, direction, radius, ref reach, ref visitor);
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        foreach (var collider in _moving)
        {
            if (Geometry.RayHitsBounds(origin, inverse, Geometry.Grow(collider.Bounds, radius), reach))
            {
                visitor.Visit(collider, ref reach);
            }
        }
    }

    private void WalkBox<T>(Bounds box, ref T visitor)
        where T : struct, IColliderVisitor
    {
        _tree.WalkBox(box, ref visitor);
        float unused = 0;
        foreach (var collider in _moving)
        {
            if (Geometry.Overlap(collider.Bounds, box))
            {
                visitor.Visit(collider, ref unused);
            }
        }
    }

    private static bool Normalized(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > Geometry.Epsilon ? direction / length : Vector3.Zero;
        return length > Geometry.Epsilon;
    }

    private static bool Passes(Collider collider, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << collider.SceneObject.Layer)) != 0 && !(collider.IsTrigger && triggers == QueryTriggers.Ignore);

    private struct Nearest(Vector3 origin, Vector3 direction, float radius, int layerMask, QueryTriggers triggers) : IColliderVisitor
    {
        public Collider? Best;
        public float Distance;
        public Vector3 Normal;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (Passes(collider, layerMask, triggers) && collider.Cast(origin, direction, radius, maxDistance, out float distance, out var normal)
                && (Best is null || distance < Distance))
            {
                Best = collider;
                Distance = distance;
                Normal = normal;
                maxDistance = distance;
            }
        }
    }

    private struct AllHits(Vector3 origin, Vector3 direction, int layerMask, QueryTriggers triggers, RaycastHit[] results) : IColliderVisitor
    {
        public int Count;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (!Passes(collider, layerMask, triggers) || !collider.Cast(origin, direction, 0, maxDistance, out float distance, out var normal))
            {
                return;
            }
            // Insertion into the sorted buffer; when it is full the farthest falls off and the reach shrinks to the new farthest.
            int at = Count;
            while (at > 0 && results[at - 1].Distance > distance)
            {
                at--;
            }
            if (at >= results.Length)
            {
                return;
            }
            int last = Math.Min(Count, results.Length - 1);
            Array.Copy(results, at, results, at + 1, last - at);
            results[at] = MakeHit(collider, origin, direction, 0, distance, normal);
            Count = Math.Min(Count + 1, results.Length);
            if (Count == results.Length)
            {
                maxDistance = results[^1].Distance;
            }
        }
    }

    private struct Overlaps(Vector3 center, float radius, int layerMask, QueryTriggers triggers, Collider? ignore, Collider[]? results) : IColliderVisitor
    {
        public int Count;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (collider == ignore || !Passes(collider, layerMask, triggers) || (results is not null && Count >= results.Length)
                || (results is null && Count > 0)
                || Vector3.DistanceSquared(collider.ClosestPoint(center), center) > radius * radius)
            {
                return;
            }
            if (results is not null)
            {
                results[Count] = collider;
            }
            Count++;
        }
    }

    // Gathers the candidates first: the caller asks each for contacts into the rest of its span.
    private struct SegmentNear(int capacity) : IColliderVisitor
    {
        private CandidateBuffer _candidates;

        public int Found;

        public readonly Collider Candidate(int index) => _candidates[index]!;

        public void Visit(Collider collider, ref float maxDistance)
        {
            if (collider.IsTrigger || collider is CharacterController || Found >= Math.Min(capacity, CandidateBuffer.Length))
            {
                return;
            }
            _candidates[Found++] = collider;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct CandidateBuffer
    {
        public const int Length = 32;
        private Collider? _first;
    }
}
