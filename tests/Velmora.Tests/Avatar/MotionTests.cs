/*
 * Checks two ways of moving an object to a target: a launch that steers towards it within a
 * lifetime, and a throw that runs along a straight line with an arc added. Each test places plain
 * nodes, sets the mover's fields or target, and steps the host by a fixed frame time so that
 * speeds and positions can be worked out by hand. The launch cases cover speed, a destroyed target
 * and degenerate directions; the throw is followed frame by frame until it arrives.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class MotionTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private SceneObject Node(string name, Vector3 position = default)
    {
        var obj = new SceneObject(_fixture.World, name);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// The speed is distance * 3.1415 / 3 / lifetime: 6 over 2 seconds gives about 3.14. For
    /// distance 1 over 2 seconds this would be about 0.52, which is raised to 2, while 0.3 over
    /// half a second stays at about 0.63.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 6 * 3.1415f / 3 / 2)]
    // Below a second of lifetime there is no lowest speed.
    [InlineData(0.3f, 0.5f, 0.3f * 3.1415f / 1.5f)]
    // With more than a second left the speed is at least the lowest one.
    [InlineData(1, 2, 2)]
    public void A_launch_flies_fast_enough_to_arrive_within_its_lifetime(float distance, float lifeTime, float speed)
    {
        var target = Node("Target", new Vector3(0, 0, distance));
        var launch = Node("Gift").AddComponent<LaunchObjToTarget>();

        launch.SetTargetTf(target.Transform, lifeTime);
        // Setting the target also turns the object to face straight up, so it starts off at a
        // right angle to its target.
        Assert.Equal(1, launch.Transform.Forward.Y, 3);
        _fixture.Host.Step(1, Frame);

        Assert.Equal(speed, launch.mSpeed, 4);
        Assert.Equal(lifeTime - Frame, launch.mLifeTime, 4);
    }

    [Fact]
    public void A_launch_whose_target_is_destroyed_flies_on_to_the_last_aim_point()
    {
        var target = Node("Target", new Vector3(0, 0, 4));
        var launch = Node("Gift").AddComponent<LaunchObjToTarget>();
        launch.mHeightOffset = 1;
        launch.SetTargetTf(target.Transform, 2);
        // A few frames must pass first, so that the launch has an aim point to remember when the
        // target goes.
        _fixture.Host.Step(3, Frame);

        target.Destroy();
        // If the launch still read the destroyed target, it would turn towards x = 50.
        target.Transform.Position = new Vector3(50, 0, 0);
        // Ninety frames are three seconds, longer than the two-second lifetime, so the flight is
        // over by now.
        _fixture.Host.Step(90, Frame);

        Assert.False(launch.mIsMoving);
        Assert.Equal(new Vector3(0, 1, 4), launch.mLastPos);
        Assert.True(Vector3.Distance(launch.Transform.Position, new Vector3(0, 1, 4)) < 0.5f, $"ended at {launch.Transform.Position}");
    }

    [Theory]
    // Facing the aim already: an angle of 0 lands on the aim direction.
    [InlineData(5)]
    // On the aim point: arrived at once.
    [InlineData(0)]
    public void A_launch_facing_its_target_or_on_it_moves_without_dividing_by_zero(float distance)
    {
        // The fields are set directly below because SetTargetTf would turn the object upwards;
        // this way it keeps facing +z, straight at the target.
        var target = Node("Target", new Vector3(0, 0, distance));
        var launch = Node("Gift").AddComponent<LaunchObjToTarget>();
        (launch.mTargetTf, launch.mIsMoving, launch.mLifeTime) = (target.Transform, true, 2);

        _fixture.Host.Step(1, Frame);

        var position = launch.Transform.Position;
        Assert.False(float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(position.Z));
        // Over distance 5 the speed is 5 * 3.1415 / 6, about 2.62, so one frame moves it about
        // 0.087.
        Assert.Equal(distance == 0 ? 0 : 5 * 3.1415f / 6 * Frame, position.Z, 4);
        Assert.Equal(distance > 0, launch.mIsMoving);
    }

    [Fact]
    public void A_throw_steps_along_its_line_with_the_arc_and_arrives_in_the_fifth_frame()
    {
        var target = Node("Target", new Vector3(10, 0, 0));
        var gift = Node("Gift");
        var sparks = Node("Sparks");
        sparks.Transform.SetParent(gift.Transform, false);
        var system = sparks.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        var throwing = gift.AddComponent<ThrowObjectMove>();
        throwing.speed = 2;
        throwing.offset_Position = new Vector3(0, 1, 0.5f);
        throwing.yCurve = AnimationCurve.Linear(0, 0, 1, 1);
        throwing.zCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // Setting the target starts the throw, so speed, offset and curves are set before it.
        throwing.targetTransform = target.Transform;
        Assert.True(throwing.moving);

        var shown = new List<Vector3>();
        for (int frame = 0; frame < 4; frame++)
        {
            _fixture.Host.Step(1, Frame);
            shown.Add(gift.Transform.Position);
        }
        Assert.True(system.IsPlaying);
        _fixture.Host.Step(1, Frame);

        // Shown heights are t of each moving frame; without a random side the arc goes to +z's offset too.
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f], shown.Select(p => MathF.Round(p.Y, 4)));
        Assert.Equal([2f, 4f, 6f, 8f], shown.Select(p => MathF.Round(p.X, 4)));
        Assert.Equal(0.5f, shown[0].Z, 4);
        // The last step lands exactly on the target with no arc left over, then clears the target
        // and switches the particle child off.
        Assert.Equal(new Vector3(10, 0, 0), gift.Transform.Position);
        Assert.False(throwing.moving);
        Assert.Null(throwing.targetTransform);
        Assert.False(sparks.ActiveSelf);

        // The particle child stays off after arrival until this call turns it on again.
        throwing.ResetParticle();
        Assert.True(sparks.ActiveSelf);
    }
}
