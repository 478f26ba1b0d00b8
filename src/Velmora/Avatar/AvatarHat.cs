using System.Numerics;

namespace Velmora;

/// <summary>A hat: attaches under the head a little further out than hair and headwear; its spring bones are left alone.</summary>
public sealed class AvatarHat : AvatarHeadPart
{
    public AvatarHat(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
        : base(avatar, nodeType, nodeId)
    {
    }

    public static Vector3 Position { get; } = new(1.477254f, 0.3349954f, 0f);

    protected override Vector3 HeadPosition => Position;
}
