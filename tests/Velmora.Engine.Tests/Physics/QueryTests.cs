/*
 * Checks the scene queries (ray, swept sphere, overlap and check) against placements whose answers
 * can be worked out by hand. Each test builds its own PhysicsFixture, places colliders and queries
 * the scene straight away; the host is stepped only after an object is destroyed. Two theories
 * take their rows from Shapes and Filters, and Quad supplies the mesh for the mesh cases. Boxes
 * are placed by their centre, so a unit box at z = 5 is met at 4.5, and most expected distances
 * follow from that.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public class QueryTests
{
    // A unit quad in the XZ plane (normal up), for the mesh collider.
    private static Mesh Quad() => new(
        [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [0, 2, 1, 0, 3, 2]);

    /// <summary>
    /// Name, distance and normal for a ray from the origin along z. The turned box shows a corner
    /// half a diagonal from its centre, so it is met at 5 - 0.707 = 4.293.
    /// </summary>
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        // Every shape stands 5 units down the ray, its near surface facing the ray's origin.
        { "box", 4.5f, -Vector3.UnitZ },
        { "turned box", 5f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(1, 0, -1)) },
        { "scaled sphere", 4f, -Vector3.UnitZ },
        { "lying capsule", 4.5f, -Vector3.UnitZ },
        { "standing capsule", 4.5f, -Vector3.UnitZ },
        { "mesh", 5f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_meets_each_shape_at_its_surface_with_the_normal_toward_the_ray(string shape, float distance, Vector3 normal)
    {
        using var fx = new PhysicsFixture();
        var obj = new SceneObject(fx.World, shape);
        obj.Transform.LocalPosition = new Vector3(0, 0, 5);
        Collider collider;
        switch (shape)
        {
            case "box":
                collider = obj.AddComponent<BoxCollider>();
                break;
            case "turned box":
                // Turned 45 degrees about y, with a square side of 1 to the ray: its corner points back at it.
                obj.Transform.LocalRotation = Rotations.AngleAxis(45, Vector3.UnitY);
                collider = obj.AddComponent<BoxCollider>();
                break;
            case "scaled sphere":
                // A scale of 2 turns the default radius of 0.5 into 1, so the ray meets the sphere
                // at 5 - 1 = 4.
                obj.Transform.LocalScale = new Vector3(2);
                collider = obj.AddComponent<SphereCollider>();
                break;
            case "lying capsule":
                // Along z with height 1 and radius 0.5: a ball, met 0.5 before its centre.
                var lying = obj.AddComponent<CapsuleCollider>();
                lying.Direction = 2;
                lying.Height = 1;
                collider = lying;
                break;
            case "standing capsule":
                collider = obj.AddComponent<CapsuleCollider>();
                break;
            default:
                // Stands the quad upright across the ray. Its normals turn from +y to +z, away
                // from the ray's origin, so the expected -z shows that a face hit from behind
                // still reports a normal toward the ray.
                obj.Transform.LocalRotation = Rotations.AngleAxis(90, Vector3.UnitX);
                obj.AddComponent<MeshCollider>().Mesh = Quad();
                collider = obj.GetComponent<MeshCollider>()!;
                break;
        }

        // The direction has length 3 on purpose: distances must come back in world units, 4.5 for
        // the box and not 1.5.
        Assert.True(fx.Scene.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Same(obj, hit.SceneObject);
        Assert.Same(obj.Transform, hit.Transform);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-4f, $"point {hit.Point}");
        // The turned box is met on its corner edge: either face's normal is the surface there.
        if (shape != "turned box")
        {
            Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        }
        // Stopping 0.01 short of the surface must miss, which ties maxDistance to the same units
        // as the reported distance.
        Assert.False(fx.Scene.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: distance - 0.01f));
    }

    [Fact]
    public void RaycastNonAlloc_gives_the_nearest_hits_nearest_first_and_no_more_than_the_buffer_holds()
    {
        using var fx = new PhysicsFixture();
        // Made far to near, so scene order is not distance order.
        foreach (float z in new[] { 9f, 3f, 7f, 5f })
        {
            fx.Box($"at {z}", new Vector3(0, 0, z), Vector3.One);
        }
        var three = new RaycastHit[3];
        // Four boxes lie on the ray but three fit, so the farthest, at 9, is the one left out.
        Assert.Equal(3, fx.Scene.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, three));
        Assert.Equal(["at 3", "at 5", "at 7"], three.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 4.5f, 6.5f], three.Select(h => h.Distance));

        var wide = new RaycastHit[10];
        // A limit of 5 lets in the faces at 2.5 and 4.5 and shuts out the one at 6.5.
        Assert.Equal(2, fx.Scene.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, wide, maxDistance: 5f));
        Assert.Equal(0, fx.Scene.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, wide));
        // A direction of zero length finds nothing instead of failing.
        Assert.Equal(0, fx.Scene.RaycastNonAlloc(Vector3.Zero, Vector3.Zero, wide));
    }

    /// <summary>
    /// A mask has one bit per layer. 3072 is bits 10 and 11, so ~3072 lets layer 0 through but
    /// hides a near box on layer 10, and the ray goes on to the far one. The far box stays on layer
    /// 0 and is never a trigger, so a null name means that the mask shut out both.
    /// </summary>
    public static TheoryData<int, int, QueryTriggers, bool, string?> Filters => new()
    {
        // layer of the near box, mask, trigger rule, near box is a trigger, name expected
        { 0, Layers.AllMask, QueryTriggers.Collide, false, "near" },
        { Layers.Border, Layers.GetMask("Border"), QueryTriggers.Collide, false, "near" },
        { Layers.Border, Layers.GetMask("Default"), QueryTriggers.Collide, false, "far" },
        { 0, Layers.GetMask("ShieldRay"), QueryTriggers.Collide, false, null },
        { 0, Layers.AllMask, QueryTriggers.Collide, true, "near" },
        { 0, Layers.AllMask, QueryTriggers.Ignore, true, "far" },
        { 0, ~0 & ~3072, QueryTriggers.Collide, false, "near" },
        { 10, ~3072, QueryTriggers.Collide, false, "far" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Masks_and_the_trigger_rule_choose_what_a_query_finds(int layer, int mask, QueryTriggers triggers, bool trigger, string? expected)
    {
        using var fx = new PhysicsFixture();
        fx.Box("near", new Vector3(0, 0, 2), Vector3.One, layer).IsTrigger = trigger;
        fx.Box("far", new Vector3(0, 0, 6), Vector3.One);

        // The four queries get the same mask and trigger rule and must agree on what they let
        // through.
        bool hitRay = fx.Scene.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 100, mask, triggers);
        bool hitSphere = fx.Scene.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var sphere, 100, mask, triggers);
        var near = new Collider[4];
        // This small sphere sits in the near box, far from the other one, so it finds something
        // exactly when "near" is expected.
        int overlaps = fx.Scene.OverlapSphere(new Vector3(0, 0, 2), 0.1f, near, mask, triggers);

        Assert.Equal(expected, hitRay ? ray.SceneObject.Name : null);
        Assert.Equal(expected, hitSphere ? sphere.SceneObject.Name : null);
        Assert.Equal(expected == "near", overlaps == 1);
        Assert.Equal(expected == "near", fx.Scene.CheckSphere(new Vector3(0, 0, 2), 0.1f, mask, triggers));
    }

    [Fact]
    public void Layer_names_give_their_bits()
    {
        // Default is layer 0 and so gives bit 1; the other names add their own bits.
        Assert.Equal(1 | 1 << Layers.Border | 1 << Layers.ShieldRay, Layers.GetMask("Default", "Border", "ShieldRay"));
        // An unknown name adds no bit, and a mask of 0 matches no layer.
        Assert.Equal(0, Layers.GetMask("no such layer"));
        Assert.Equal(Layers.Border, Layers.NameToLayer("Border"));
    }

    [Fact]
    public void A_cast_that_starts_inside_or_touching_a_collider_meets_it_at_distance_zero()
    {
        using var fx = new PhysicsFixture();
        fx.Box("around", Vector3.Zero, new Vector3(2));
        fx.Box("beyond", new Vector3(0, 0, 5), Vector3.One);

        Assert.True(fx.Scene.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var ray));
        // From inside there is no surface to report, so the point is the ray's origin and the
        // normal is the direction reversed.
        Assert.Equal(("around", 0f, new Vector3(0.5f, 0, 0), -Vector3.UnitZ), (ray.SceneObject.Name, ray.Distance, ray.Point, ray.Normal));

        // The sphere's centre is outside but its surface reaches into the box.
        Assert.True(fx.Scene.SphereCast(new Vector3(0, 0, 1.2f), 0.3f, Vector3.UnitZ, out var sphere));
        Assert.Equal(("around", 0f), (sphere.SceneObject.Name, sphere.Distance));

        var all = new RaycastHit[4];
        // The box around the origin counts as a hit at 0 and does not hide the one beyond, met at
        // 5 - 0.5 = 4.5.
        Assert.Equal(2, fx.Scene.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, all));
        Assert.Equal((0f, 4.5f), (all[0].Distance, all[1].Distance));
    }

    [Fact]
    public void A_swept_sphere_stops_where_it_touches_a_face_an_edge_and_a_mesh()
    {
        using var fx = new PhysicsFixture();
        // A wall square to the cast 1.2 ahead: a sphere of radius 0.2 touches it after 1.0.
        var wall = fx.Box("wall", new Vector3(0, 0, 1.7f), new Vector3(4, 4, 1), Layers.Border);
        Assert.True(fx.Scene.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var face, 3, Layers.GetMask("Border")));
        Assert.Equal(1.0f, face.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.2f), face.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, face.Normal) < 1e-4f);

        // Passing 0.1 beside the wall's edge: the sphere grazes the rounded corner, not the grown box.
        wall.SceneObject.Transform.LocalPosition = new Vector3(2.1f, 0, 1.7f);
        Assert.True(fx.Scene.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var edge, 3));
        // The centre passes 0.1 from the edge, so contact comes sqrt(0.04 - 0.01) = 0.173 before
        // the face, at about 1.027. A box merely grown by the radius would give 1.0.
        float expected = 1.2f - MathF.Sqrt(0.2f * 0.2f - 0.1f * 0.1f);
        Assert.Equal(expected, edge.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 1.2f), edge.Point) < 1e-4f, $"point {edge.Point}");

        wall.SceneObject.Destroy();
        fx.Host.Step();
        var floor = new SceneObject(fx.World, "floor");
        floor.AddComponent<MeshCollider>().Mesh = Quad();
        Assert.True(fx.Scene.SphereCast(new Vector3(0.3f, 2, 0), 0.5f, -Vector3.UnitY, out var onMesh));
        // The sphere falls from y = 2 and touches the quad at y = 0 when its centre is at 0.5,
        // after 1.5.
        Assert.Equal(("floor", 1.5f), (onMesh.SceneObject.Name, MathF.Round(onMesh.Distance, 4)));
        Assert.True(Vector3.Distance(Vector3.UnitY, onMesh.Normal) < 1e-4f);
    }

    [Fact]
    public void Overlaps_find_solid_shapes_inside_and_mesh_surfaces_only_near_them()
    {
        using var fx = new PhysicsFixture();
        var box = fx.Box("box", Vector3.Zero, new Vector3(4));
        fx.Sphere("ball", new Vector3(3, 0, 0), 0.5f);
        var floor = new SceneObject(fx.World, "floor");
        floor.Transform.LocalPosition = new Vector3(0, -5, 0);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        floor.AddComponent<MeshCollider>().Mesh = Quad();

        var found = new Collider[8];
        // The sphere lies wholly within the box, touching no face, and still finds it because
        // boxes are solid.
        Assert.Equal(["box"], Names(found, fx.Scene.OverlapSphere(Vector3.Zero, 0.1f, found)));
        // The sphere spans x from 1.9 to 2.7, reaching the box, which ends at 2, and the ball,
        // which begins at 2.5. The names are sorted, so the test does not rely on the order of
        // overlaps.
        Assert.Equal(["ball", "box"], Names(found, fx.Scene.OverlapSphere(new Vector3(2.3f, 0, 0), 0.4f, found)).Order());
        // The lowest point is -4.9, just above the floor at -5; in the next check it is -5.1. At z
        // = 8 the floor is there only thanks to its scale of 10.
        Assert.Empty(Names(found, fx.Scene.OverlapSphere(new Vector3(0, -4.5f, 8), 0.4f, found)));
        Assert.Equal(["floor"], Names(found, fx.Scene.OverlapSphere(new Vector3(0, -4.7f, 8), 0.4f, found)));
        // The buffer's length bounds the answer.
        Assert.Equal(1, fx.Scene.OverlapSphere(new Vector3(2.3f, 0, 0), 0.4f, new Collider[1]));
        // The box is the one collider at this spot, so ignoring it leaves nothing to find.
        Assert.False(fx.Scene.CheckSphere(Vector3.Zero, 0.1f, ignore: box));
    }

    /// <summary>
    /// Reads just the first count entries, since the buffer is reused and later slots may hold
    /// colliders from an earlier query.
    /// </summary>
    private static IEnumerable<string> Names(Collider[] found, int count) => found.Take(count).Select(c => c.SceneObject.Name);

    [Fact]
    public void Moved_disabled_and_destroyed_colliders_are_found_only_where_they_are_live()
    {
        using var fx = new PhysicsFixture();
        // Enough colliders that most are settled in the bounding tree when one of them moves.
        for (int i = 0; i < 300; i++)
        {
            // Lays out 15 rows of 20, three units apart. On the line x = 0 box 0 stands at z = 10
            // and box 20 behind it at z = 13.
            fx.Box($"box {i}", new Vector3(i % 20 * 3, 0, 10 + i / 20 * 3), Vector3.One);
        }
        Assert.True(fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var first));
        Assert.Equal("box 0", first.SceneObject.Name);

        // A parent moved carries its child's collider with it.
        var parent = new SceneObject(fx.World, "parent");
        var child = fx.Box("child", Vector3.Zero, Vector3.One);
        child.SceneObject.Transform.SetParent(parent.Transform);
        // The child's own local position does not change. Its near face is now at 1.5, which is
        // 6.5 from the ray's start at -5.
        parent.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.True(fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var moved));
        Assert.Equal(("child", 6.5f), (moved.SceneObject.Name, moved.Distance));

        // A depth of 3 brings the near face to 2 - 1.5 = 0.5, so the distance falls to 5.5 without
        // the transform moving.
        child.Size = new Vector3(1, 1, 3);
        Assert.True(fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var grown));
        Assert.Equal(5.5f, grown.Distance);

        child.Enabled = false;
        Assert.True(fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var past));
        Assert.Equal("box 0", past.SceneObject.Name);
        first.SceneObject.Destroy();
        // The step comes between Destroy and the next query, so the test makes no claim about the
        // time before it.
        fx.Host.Step();
        Assert.True(fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var next));
        Assert.Equal("box 20", next.SceneObject.Name);
        // The 300 boxes and the child, less the destroyed box and the disabled child.
        Assert.Equal(299, fx.Scene.ColliderCount);
    }
}
