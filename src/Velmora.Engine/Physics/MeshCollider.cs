/*
 * Keeps a world-space copy of a mesh's vertices and answers physics queries by testing its
 * triangles one after another. Setting the mesh or moving the object makes PhysicsScene call Place
 * at its next sync, which refills the copy. Cast, ClosestPoint and SegmentContacts then look up
 * that copy through the mesh's triangle indices, so Place must have run since the last mesh change
 * for the two to match.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The triangles of a mesh as a surface, hit from either side; a sphere wholly inside a closed mesh
/// does not touch it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[] _world = [];

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Reshape();
        }
    }

    private protected override Bounds Place(in Matrix4x4 localToWorld)
    {
        if (_mesh is null)
        {
            _world = [];
            return default;
        }
        var vertices = _mesh.Vertices;
        // The array is replaced only when the vertex count changes, so a moving mesh is placed
        // again without allocating.
        if (_world.Length != vertices.Length)
        {
            _world = new Vector3[vertices.Length];
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            _world[i] = Vector3.Transform(vertices[i], localToWorld);
        }
        return Bounds.Enclosing(_world);
    }

    /// <summary>
    /// Without a mesh this is empty, so the query loops never index _world.
    /// </summary>
    private int[] Triangles => _mesh?.Triangles ?? [];

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        var triangles = Triangles;
        // Three indices make a triangle, and an incomplete last group is skipped: with 7 indices,
        // i takes 0 and 3 only.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = _world[triangles[i]];
            var b = _world[triangles[i + 1]];
            var c = _world[triangles[i + 2]];
            // The best distance so far caps the next sweep, and the strict comparison keeps the
            // earlier triangle on a tie.
            if (Geometry.SweepTriangle(origin, direction, a, b, c, radius, MathF.Min(distance, maxDistance), out float t) && t < distance)
            {
                distance = t;
                var face = Vector3.Cross(b - a, c - a);
                // Two-sided: the normal faces the side the cast came from.
                normal = Vector3.Normalize(Vector3.Dot(face, direction) > 0 ? -face : face);
            }
        }
        return distance <= maxDistance;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var best = point;
        float bestDistance = float.PositiveInfinity;
        var triangles = Triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var q = Geometry.ClosestOnTriangle(point, _world[triangles[i]], _world[triangles[i + 1]], _world[triangles[i + 2]]);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    internal override int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into)
    {
        int count = 0;
        var triangles = Triangles;
        var middle = (a + b) / 2;
        // Stops once the span is full, so contacts come in triangle order and are not sorted by
        // distance.
        for (int i = 0; i + 2 < triangles.Length && count < into.Length; i += 3)
        {
            var p = _world[triangles[i]];
            var q = _world[triangles[i + 1]];
            var r = _world[triangles[i + 2]];
            var onSegment = middle;
            var onTriangle = Geometry.ClosestOnTriangle(onSegment, p, q, r);
            // Projecting back and forth never lengthens the gap, and it closes in on the nearest
            // pair. For a segment from (0,1,0) to (0,3,0) over a floor triangle around the origin,
            // the middle (0,2,0) projects to (0,0,0), which pulls the segment point to (0,1,0):
            // distance 1.
            for (int step = 0; step < 6; step++)
            {
                onSegment = Geometry.ClosestOnSegment(onTriangle, a, b);
                onTriangle = Geometry.ClosestOnTriangle(onSegment, p, q, r);
            }
            var away = onSegment - onTriangle;
            float length = away.Length();
            if (length >= reach)
            {
                continue;
            }
            Vector3 normal;
            // Dividing by a near-zero length would give no usable direction, so touching cases
            // take the normal from the triangle's plane.
            if (length > Geometry.Epsilon)
            {
                normal = away / length;
            }
            else
            {
                // The segment passes through the triangle: out on the side its middle lies on.
                var face = Vector3.Normalize(Vector3.Cross(q - p, r - p));
                normal = Vector3.Dot(middle - p, face) < 0 ? -face : face;
            }
            into[count++] = new Contact(length, normal, onTriangle);
        }
        return count;
    }
}
