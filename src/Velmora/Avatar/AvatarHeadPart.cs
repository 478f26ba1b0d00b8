using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>What hair, headwear and hat share: they attach under the head bone with a fixed local pose.</summary>
public abstract class AvatarHeadPart : AvatarNode
{
    // Rotation shared by every head part, as angles in degrees about x, y and z.
    private static readonly Vector3 _headAngles = new(-100.651f, 90f, 0f);

    protected AvatarHeadPart(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
        : base(avatar, nodeType, nodeId)
    {
    }

    protected abstract Vector3 HeadPosition { get; }

    public override void LoadNodeAssetComplete(SceneObject? instance)
    {
        var parent = AvatarLive ? mMainAvatar.HeadParent : null;
        Report(AttachToParent(instance, parent));
    }

    /// <summary>Sets the part's pose under the head; true when the avatar and the part are there to go on with.</summary>
    protected bool PlaceOnHead()
    {
        if (mNodeObject is null || mNodeObject.IsDestroyed)
        {
            return false;
        }
        var t = mNodeObject.Transform;
        t.LocalPosition = HeadPosition;
        t.LocalRotation = EulerDegrees(_headAngles);
        t.LocalScale = Vector3.One;
        return AvatarLive;
    }

    public override void OnApply()
    {
        if (PlaceOnHead())
        {
            mNodeObject!.SetActive(true);
        }
    }

    public override void OnExit() => Destroy();

    /// <summary>A rotation from angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion EulerDegrees(Vector3 angles)
    {
        const float toRadians = MathF.PI / 180f;
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angles.X * toRadians);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angles.Y * toRadians);
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angles.Z * toRadians);
        return y * x * z;
    }
}
