using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The camera arm: after every frame update a sphere is swept backward from the arm's origin (this
/// object, normally the pivot), and the arm end eases to where it touches "Border" geometry, or to
/// <see cref="TargetLength"/> when nothing is in the way. The camera sits on the near plane behind the arm end.
/// </summary>
public sealed class CameraSpringArm : Component
{
    /// <summary>Arm length when nothing is in the way.</summary>
    public float TargetLength = 3;

    /// <summary>Smoothing time in seconds of the length changes.</summary>
    public float SpeedDamp;

    /// <summary>The arm end it moves.</summary>
    public Transform? Collision;

    public float CollisionRadius = 0.2f;

    /// <summary>What shortens the arm; set to "Border" when the arm starts.</summary>
    public int CollisionMask = Layers.GetMask("Border");

    public Camera? Camera;

    /// <summary>Scale of the near-plane extents in <see cref="GetCollisionRadiusForCamera"/>.</summary>
    public float CameraViewportExtentsMultipllier = 1;

    [LuaHidden] public Ray ray;
    [LuaHidden] public Vector3 velocity;

    protected override void OnFirstRun() => CollisionMask = Layers.GetMask("Border");

    protected override void OnLateFrame()
    {
        if (Camera is not null)
        {
            Camera.Transform.LocalPosition = new Vector3(0, 0, -Camera.NearClip);
        }
        var back = -Transform.Forward;
        ray = new Ray(Transform.Position, back);
        float length = SceneObject.World.Physics.SphereCast(ray.Origin, MathF.Max(0.001f, CollisionRadius), back, out var hit, TargetLength, CollisionMask)
            ? hit.Distance
            : TargetLength;
        if (Collision is not null)
        {
            Collision.LocalPosition = Damping.SmoothDamp(Collision.LocalPosition, new Vector3(0, 0, -length), ref velocity, SpeedDamp, SceneObject.World.Clock.DeltaTime);
        }
    }

    /// <summary>The length of the camera's near-plane half extents.</summary>
    public float GetCollisionRadiusForCamera(Camera camera)
    {
        float half = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.NearClip * CameraViewportExtentsMultipllier;
        return new Vector2(half * camera.Aspect, half).Length();
    }
}
