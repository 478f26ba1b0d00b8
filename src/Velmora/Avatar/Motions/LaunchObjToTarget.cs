using System.Numerics;
using Velmora.Engine;

/// <summary>
/// A homing flight: the object starts nose-up and curves onto its target (or, once the target is
/// gone, onto the last point aimed at), fast enough to arrive within its lifetime, turning at a
/// limited rate. It stops on arrival or when the lifetime runs out.
/// </summary>
public sealed class LaunchObjToTarget : Component
{
    private const float ArrivalDistance = 0.1f;

    public Transform? mTargetTf;

    /// <summary>Turn rate, degrees per second.</summary>
    public float mRotateSpeed = 135;

    /// <summary>Current speed, units per second, worked out again every frame.</summary>
    public float mSpeed = 6;

    /// <summary>Lowest speed while more than a second of lifetime remains.</summary>
    public float mSpeedMin = 2;

    public bool mIsMoving;

    /// <summary>The last point aimed at, flown on to when the target is gone.</summary>
    public Vector3 mLastPos;

    /// <summary>The last distance to the aim point.</summary>
    public float mRadius;

    /// <summary>Remaining flight time, seconds.</summary>
    public float mLifeTime = 2;

    /// <summary>How far above the target's origin to aim.</summary>
    public float mHeightOffset;

    /// <summary>Faces the target, tilts nose-up and starts flying onto it within <paramref name="lifeTime"/> seconds.</summary>
    public void SetTargetTf(Transform target, float lifeTime)
    {
        ArgumentNullException.ThrowIfNull(target);
        Transform.Rotation = Rotations.LookRotation(target.Position - Transform.Position, Vector3.UnitY);
        var euler = Rotations.ToEuler(Transform.Rotation);
        Transform.Rotation = Rotations.Euler(euler with { X = euler.X - 90 });
        mTargetTf = target;
        mLifeTime = lifeTime;
        mIsMoving = true;
        mLastPos = target.Position + new Vector3(0, mHeightOffset, 0);
    }

    protected override void OnFrame()
    {
        if (!mIsMoving || mLifeTime <= 0.001f)
        {
            return;
        }
        float delta = SceneObject.World.Clock.DeltaTime;
        var aim = IsNullOrDestroyed(mTargetTf) ? mLastPos : mTargetTf!.Position + new Vector3(0, mHeightOffset, 0);
        var toAim = aim - Transform.Position;
        mRadius = toAim.Length();
        if (mRadius <= ArrivalDistance)
        {
            mIsMoving = false;
            return;
        }
        // Half a circle's arc over the distance, flown in the time left.
        mSpeed = mRadius * 3.1415f / 3 / mLifeTime;
        if (mLifeTime > 1)
        {
            mSpeed = MathF.Max(mSpeed, mSpeedMin);
        }
        var forward = Turn(Transform.Forward, toAim / mRadius, delta);
        Transform.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
        Transform.Position += forward * (mSpeed * delta);
        mLastPos = aim;
        mLifeTime -= delta;
    }

    // Turns the facing toward the aim by the part of the angle the turn rate covers this frame; a turn
    // that fits (an angle of 0 too) lands on the aim.
    private Vector3 Turn(Vector3 forward, Vector3 aim, float delta)
    {
        float angle = Angle(forward, aim);
        float factor = angle > 0 ? delta * mRotateSpeed / angle : 1;
        if (factor >= 1)
        {
            return aim;
        }
        var axis = Vector3.Cross(forward, aim);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Facing straight away: any axis square to the facing turns it.
            axis = Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        var turned = Vector3.Transform(forward, Rotations.AngleAxis(angle * Math.Max(factor, 0), axis));
        return Vector3.Normalize(turned);
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(dot, -1f, 1f)) * 180f / MathF.PI;
    }
}
