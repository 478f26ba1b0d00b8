/*
 * Defines one bone table and derives two views of it: scene nodes for the skin, and summed
 * positions for placing boxes. Build and RestPosition must be given the same height and width, or
 * the boxes will not line up with the bones. The two agree because no bone has a rest rotation.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Velmora.Tools.AvatarAssets;

/// <summary>
/// The avatars' bones: names, parents and rest positions relative to the parent (no rest rotation),
/// a little taller and broader for the male body.
/// </summary>
internal static class Skeleton
{
    public const string Pelvis = "Bip001";
    public const string Spine = "Bip001_Spine";
    public const string Neck = "Bip001_Neck";
    public const string Head = "Bip001_Head";
    /// <summary>
    /// Collider names are not in the bone table; their nodes are added under the bones separately,
    /// and spring settings refer to them by name.
    /// </summary>
    public const string HeadCollider = "Bip001_Head_Collider";
    public const string SpineCollider = "Bip001_Spine_Collider";

    /// <summary>
    /// A parent must come before its children, because Build looks it up among the nodes already
    /// made. The order also sets the joint indices, so the bones bound to a skin must follow it.
    /// </summary>
    public static (string Name, string? Parent, Vector3 Offset)[] Bones(float height, float width) =>
    [
        (Pelvis, null, new Vector3(0, 0.9f * height, 0)),
        (Spine, Pelvis, new Vector3(0, 0.12f * height, 0)),
        (Neck, Spine, new Vector3(0, 0.36f * height, 0)),
        (Head, Neck, new Vector3(0, 0.08f * height, 0)),
        ("Bip001_L_UpperArm", Spine, new Vector3(0.21f * width, 0.33f * height, 0)),
        ("Bip001_L_Forearm", "Bip001_L_UpperArm", new Vector3(0.02f, -0.28f * height, 0)),
        ("Bip001_L_Hand", "Bip001_L_Forearm", new Vector3(0.01f, -0.24f * height, 0)),
        ("Bip001_R_UpperArm", Spine, new Vector3(-0.21f * width, 0.33f * height, 0)),
        ("Bip001_R_Forearm", "Bip001_R_UpperArm", new Vector3(-0.02f, -0.28f * height, 0)),
        ("Bip001_R_Hand", "Bip001_R_Forearm", new Vector3(-0.01f, -0.24f * height, 0)),
        ("Bip001_L_Thigh", Pelvis, new Vector3(0.1f * width, -0.04f * height, 0)),
        ("Bip001_L_Calf", "Bip001_L_Thigh", new Vector3(0, -0.42f * height, 0)),
        ("Bip001_R_Thigh", Pelvis, new Vector3(-0.1f * width, -0.04f * height, 0)),
        ("Bip001_R_Calf", "Bip001_R_Thigh", new Vector3(0, -0.42f * height, 0)),
    ];

    /// <summary>Makes the bones as nodes under <paramref name="parent"/>; returns them by name, in the order of <see cref="Bones"/>.</summary>
    public static Dictionary<string, Node> Build(Node parent, float height, float width)
    {
        var nodes = new Dictionary<string, Node>();
        foreach (var (name, parentName, offset) in Bones(height, width))
        {
            var node = (parentName is null ? parent : nodes[parentName]).CreateNode(name);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
            nodes[name] = node;
        }
        return nodes;
    }

    /// <summary>World position of a bone at rest.</summary>
    public static Vector3 RestPosition(string bone, float height, float width)
    {
        // Walks up to the pelvis, adding offsets. For the left forearm at height 1 and width 1.05,
        // x is 0.2205 + 0.02 = 0.2405 and y is -0.28 + 0.33 + 0.12 + 0.9 = 1.07. An unknown bone
        // name throws.
        var bones = Bones(height, width).ToDictionary(b => b.Name);
        var position = Vector3.Zero;
        for (string? at = bone; at is not null; at = bones[at].Parent)
        {
            position += bones[at].Offset;
        }
        return position;
    }
}
