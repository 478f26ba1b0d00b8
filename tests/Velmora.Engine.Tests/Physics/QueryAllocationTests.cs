/*
 * Measures that ray, sphere and overlap queries allocate no managed memory, even while a collider
 * keeps moving between rounds.
 */
using System.Numerics;
using Velmora.Engine.Tests.UI;

namespace Velmora.Engine.Tests.Physics;

[Collection(AllocationCollection.Name)]
public class QueryAllocationTests
{
    [Fact]
    public void Queries_allocate_nothing_once_the_scene_is_placed()
    {
        using var fx = new PhysicsFixture();
        for (int i = 0; i < 200; i++)
        {
            fx.Box($"box {i}", new Vector3(i % 10, 0, i / 10), new Vector3(0.5f));
        }
        var mover = fx.Box("mover", new Vector3(0, 3, 0), Vector3.One);
        var hits = new RaycastHit[10];
        var found = new Collider[10];
        // Called directly and not turned into a delegate, so its captured variables need no heap
        // object.
        void Queries(int i)
        {
            // Moving the box makes every round query a changed scene.
            mover.Transform.LocalPosition = new Vector3(i % 7, 3, 0);
            fx.Scene.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _);
            fx.Scene.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.UnitZ, hits);
            fx.Scene.SphereCast(new Vector3(0, 0, -5), 0.3f, Vector3.UnitZ, out _);
            fx.Scene.OverlapSphere(new Vector3(3, 0, 3), 1, found);
            fx.Scene.CheckSphere(new Vector3(3, 0, 3), 1);
        }
        // The first round runs before the baseline is read, so one-time costs such as building
        // buffers are not counted.
        Queries(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 100; i++)
        {
            Queries(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
