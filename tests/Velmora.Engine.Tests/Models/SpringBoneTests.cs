/*
 * Runs spring bones in a headless world for a fixed number of frames and checks where the tip of a
 * small chain ends up. Chain builds the objects and switches stiffness off, so gravity, drag and
 * colliders alone decide the motion.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class SpringBoneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SpringBoneTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The root and joint share one point and the tip sits 1 unit along X, so the bone length is 1.
    /// </summary>
    private (SpringBone Spring, Transform Tip) Chain(Vector3 at)
    {
        var root = new SceneObject(_host.World, "Spring");
        root.Transform.LocalPosition = at;
        var joint = new SceneObject(_host.World, "Joint1");
        joint.Transform.SetParent(root.Transform, keepWorldPosition: false);
        // A bone sticking out sideways: gravity swings its tip down.
        var tip = new SceneObject(_host.World, "Tip");
        tip.Transform.SetParent(joint.Transform, keepWorldPosition: false);
        tip.Transform.LocalPosition = new Vector3(1, 0, 0);
        var spring = root.AddComponent<SpringBone>();
        spring.Stiffness = 0;
        spring.Drag = 0.2f;
        spring.Gravity = new Vector3(0, -20, 0);
        return (spring, tip.Transform);
    }

    [Fact]
    public void Gravity_swings_a_free_chain_down_and_keeps_the_bone_length()
    {
        var (_, tip) = Chain(Vector3.Zero);
        _host.Step(120, 1 / 60f);
        Assert.True(tip.Position.Y < -0.9f, $"tip at {tip.Position}");
        // The joint is at the origin, so the tip's distance from the origin is the bone length.
        Assert.Equal(1f, tip.Position.Length(), 2);
    }

    [Fact]
    public void A_sphere_collider_keeps_the_tip_out_and_a_disabled_spring_bone_leaves_the_pose_alone()
    {
        var (spring, tip) = Chain(Vector3.Zero);
        var ball = new SceneObject(_host.World, "Ball");
        // The ball lies close to where the tip would hang, at (0, -1, 0), so the tip must meet it.
        ball.Transform.LocalPosition = new Vector3(0.2f, -0.9f, 0);
        var collider = ball.AddComponent<SpringBoneCollider>();
        collider.Radius = 0.5f;
        spring.Colliders.Add(collider);
        _host.Step(120, 1 / 60f);
        Assert.True(Vector3.Distance(tip.Position, ball.Transform.Position) >= 0.5f + spring.HitRadius - 1e-3f);

        var (still, stillTip) = Chain(new Vector3(5, 0, 0));
        still.Enabled = false;
        _host.Step(30, 1 / 60f);
        // Exact equality is meant: root 5 plus bone 1 gives 6, and 30 frames must not touch it.
        Assert.Equal(new Vector3(6, 0, 0), stillTip.Position);
    }
}
