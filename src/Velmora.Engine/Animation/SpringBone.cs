using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Lets a chain of bones swing: every descendant of this object (first child down, for every child
/// of the object) is a joint whose tip follows a verlet point pulled back to the rest direction by
/// <see cref="Stiffness"/>, slowed by <see cref="Drag"/>, pulled by <see cref="Gravity"/> and kept out
/// of <see cref="Colliders"/>. It is visual only: it moves the joints' rotations after the frame steps.
/// Enabling starts the chain again from its rest pose.
/// </summary>
public sealed class SpringBone : Component
{
    private readonly List<Joint> _joints = [];

    public float Stiffness { get; set; } = 1f;

    /// <summary>0 keeps all speed, 1 none.</summary>
    public float Drag { get; set; } = 0.4f;

    public Vector3 Gravity { get; set; } = new(0, -0.5f, 0);

    /// <summary>Radius of each joint's tip against the colliders.</summary>
    public float HitRadius { get; set; } = 0.02f;

    public List<SpringBoneCollider> Colliders { get; set; } = [];

    /// <summary>How many joints the chain moves (after the first step).</summary>
    public int JointCount => _joints.Count;

    protected internal override void OnEnable() => _joints.Clear();

    protected internal override void OnLateFrame()
    {
        if (_joints.Count == 0)
        {
            Setup();
        }
        float dt = Time.DeltaTime;
        foreach (var joint in _joints)
        {
            Step(joint, dt);
        }
    }

    private void Setup()
    {
        foreach (var start in Transform.Children)
        {
            for (var bone = start; bone.ChildCount > 0; bone = bone.GetChild(0))
            {
                var tip = bone.GetChild(0);
                var tail = tip.Position;
                _joints.Add(new Joint(bone, tip.LocalPosition, bone.LocalRotation, tail));
            }
        }
    }

    private void Step(Joint joint, float dt)
    {
        var bone = joint.Bone;
        if (bone.IsDestroyed)
        {
            return;
        }
        var parentRotation = bone.Parent?.Rotation ?? Quaternion.Identity;
        var head = bone.Position;
        var restRotation = parentRotation * joint.RestRotation;
        var restTail = head + Vector3.Transform(joint.TipOffset * WorldScale(bone), restRotation);
        float length = (restTail - head).Length();
        var velocity = (joint.Tail - joint.PreviousTail) * (1 - Drag);
        var next = joint.Tail + velocity + (restTail - joint.Tail) * MathF.Min(1, Stiffness * dt * 10) + Gravity * dt * dt;
        next = head + SafeNormal(next - head) * length;
        foreach (var collider in Colliders)
        {
            if (collider is { IsActiveAndEnabled: true } && collider.Push(ref next, HitRadius))
            {
                next = head + SafeNormal(next - head) * length;
            }
        }
        joint.PreviousTail = joint.Tail;
        joint.Tail = next;
        // Turn the rest pose so its tip points at the new tail.
        var from = SafeNormal(restTail - head);
        var to = SafeNormal(next - head);
        var turn = FromTo(from, to);
        bone.Rotation = Quaternion.Normalize(turn * restRotation);
    }

    private static float WorldScale(Transform t) => Vector3.TransformNormal(Vector3.UnitX, t.LocalToWorld).Length();

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private sealed class Joint(Transform bone, Vector3 tipOffset, Quaternion restRotation, Vector3 tail)
    {
        public Transform Bone { get; } = bone;

        public Vector3 TipOffset { get; } = tipOffset;

        public Quaternion RestRotation { get; } = restRotation;

        public Vector3 Tail { get; set; } = tail;

        public Vector3 PreviousTail { get; set; } = tail;
    }
}
