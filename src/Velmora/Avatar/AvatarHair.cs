/*
 * Places the loaded hair under the head and hands its material to an AvatarColor, through which
 * later colour changes go. AvatarMain calls OnApply in its swap step, and colours the hair after
 * that.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>The hair: attaches under the head, and its first renderer's own material takes the hair colour.</summary>
public sealed class AvatarHair : AvatarHeadPart
{
    private readonly AvatarColor _colorCom = new(ColorType.Hair);

    public AvatarHair(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
        : base(avatar, nodeType, nodeId)
    {
    }

    public static Vector3 Position { get; } = new(1.473437f, 0.3342775f, 0f);

    protected override Vector3 HeadPosition => Position;

    public AvatarColor ColorState => _colorCom;

    public override void OnApply()
    {
        if (!PlaceOnHead())
        {
            return;
        }
        // Inactive children count too, because the hair is only switched on below. Without a
        // renderer the colour state keeps the material it had, and colour changes still update its
        // values.
        if (mNodeObject!.GetComponentInChildren<MaterialRenderer>(includeInactive: true) is { } renderer)
        {
            _colorCom.SetMaterial(renderer.Material);
        }
        mNodeObject.SetActive(true);
        if (mMainAvatar.MainType == AvatarMainType.SpringBone)
        {
            HandleSpringBoneCollider();
        }
        else
        {
            EnableSpringBone(false);
        }
    }

    public override void ChangeColorWithConfig(int index) => _colorCom.ChangeColorWithConfig(index);

    public override void SetInitColor(Color color)
    {
    }
}
