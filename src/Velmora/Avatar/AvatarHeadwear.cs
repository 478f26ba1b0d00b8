using System.Numerics;

namespace Velmora;

/// <summary>Headwear: attaches under the head at the hair's pose; its spring bones are left alone.</summary>
public sealed class AvatarHeadwear : AvatarHeadPart
{
    public AvatarHeadwear(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
        : base(avatar, nodeType, nodeId)
    {
    }

    protected override Vector3 HeadPosition => AvatarHair.Position;
}
