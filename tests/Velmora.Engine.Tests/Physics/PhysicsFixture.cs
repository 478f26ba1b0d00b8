/*
 * Gives the physics tests a fresh headless world and short ways to put box and sphere colliders in
 * it, returning the collider so that a test can change it later.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A headless world with helpers that place colliders.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Start is not called here; tests that need a frame to pass step the host themselves.
    /// </summary>
    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public PhysicsScene Scene => World.Physics;

    /// <summary>
    /// The position is the box's centre, so its faces lie half the size away.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = new SceneObject(World, name) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var obj = new SceneObject(World, name);
        obj.Transform.LocalPosition = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    public void Dispose() => Host.Dispose();
}
