/*
 * Checks how loaded parts are attached to an avatar: poses under the head bone, suit meshes bound
 * to the body's skeleton, masks, spring bones with their colliders, and hair colours. Most tests
 * build a finished avatar through AvatarScene and compare the part's transforms, bones or
 * materials with the body's. Many checks ask for the same instance and not an equal one, because a
 * part that follows a bone of its own would not move with the body.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Tests.Avatar.AvatarScene;

namespace Velmora.Tests.Avatar;

public sealed class AvatarPartTests : IDisposable
{
    private readonly AvatarScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Positions go through float arithmetic, so they are compared by distance with a small
    /// tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Head_parts_sit_under_the_head_bone_with_their_poses_the_hat_a_little_further_out()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair01", headwear: "headwear01", hat: "hat01"));
        // The z angle is 0 and the tilt about x leaves the x axis where it is, so only the 90
        // degrees about y move it, to (0, 0, -1). The last assertion checks that.
        var rotation = AvatarHeadPart.EulerDegrees(new Vector3(-100.651f, 90, 0));
        foreach (var type in new[] { AvatarNodeType.Hair, AvatarNodeType.Headwear, AvatarNodeType.Hat })
        {
            var part = avatar.GetCurrentNode(type)!.transform!;
            Assert.Same(avatar.HeadParent, part.Parent);
            Assert.Equal(rotation, part.LocalRotation);
            Assert.Equal(Vector3.One, part.LocalScale);
        }
        var hair = avatar.GetCurrentNode(AvatarNodeType.Hair)!.transform!.LocalPosition;
        AssertNear(new Vector3(1.473437f, 0.3342775f, 0), hair);
        AssertNear(hair, avatar.GetCurrentNode(AvatarNodeType.Headwear)!.transform!.LocalPosition);
        // The hat's offset is given relative to the hair, so the two poses have to be changed
        // together.
        AssertNear(hair + new Vector3(0.003817f, 0.0007179f, 0), avatar.GetCurrentNode(AvatarNodeType.Hat)!.transform!.LocalPosition);

        // The rotation turns x towards -z after the tilt: angles apply about z, then x, then y.
        AssertNear(Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), Vector3.Transform(Vector3.UnitX, rotation));
    }

    [Fact]
    public void A_suit_rides_on_the_body_bones_and_brings_its_mask_to_body_and_eyelash_which_keep_it_after_the_suit_goes()
    {
        var avatar = _scene.CreateDressed("u1", Dress());
        AvatarNode? suit = null;
        avatar.AddNode(AvatarNodeType.Suit, "suit01", n => suit = n);
        // Delivered singly and not with DeliverAll, so the suit can be inspected between its model
        // and its mask. GetNode is used below because the suit is not active yet.
        _scene.Deliver("Dress/Suit/suit01");
        var node = (AvatarSuit)avatar.GetNode(AvatarNodeType.Suit)!;
        Assert.Same(avatar.Transform, node.transform!.Parent);
        _scene.Deliver("Dress/Mask/suit01_mask");

        var mask = node.MaskMaterial!;
        Assert.Equal("suit01_mask", mask.MaterialName);
        // Body and eyelash share one material instance, so a change to the mask shows on both.
        Assert.Same(mask, avatar.BodyMesh!.SharedMaterial);
        Assert.Same(mask, avatar.Transform.FindChild("eyelash")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);

        var suitMesh = suit!.nodeObject!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(avatar.BodyMesh.RootBone, suitMesh.RootBone);
        // Each suit bone is replaced by the body bone of the same name, which makes the suit
        // follow the body's animation.
        Assert.All(suitMesh.Bones, b => Assert.Same(avatar.BodyBones[b!.Name], b));
        // Equal counts mean that no two body bones share a name; a duplicate would leave fewer
        // entries than bones.
        Assert.Equal(avatar.BodyMesh.Bones.Length, avatar.BodyBones.Count);

        avatar.RemoveNode(AvatarNodeType.Suit);
        Assert.True(suitMesh.IsDestroyed);
        // Removal clears the suit's own reference only. The material stays on the body, so it must
        // not be destroyed together with the suit.
        Assert.Null(node.MaskMaterial);
        Assert.Same(mask, avatar.BodyMesh.SharedMaterial);
    }

    [Fact]
    public void UpdateBodyBones_keeps_the_part_bones_the_body_lacks_and_ignores_a_part_without_bones()
    {
        var avatar = _scene.CreateDressed("u1", Dress());
        var part = new SceneObject(_scene.Fixture.World, "part");
        var mesh = part.AddComponent<SkinnedMeshRenderer>();
        var extra = new SceneObject(_scene.Fixture.World, "Bip001_Tail").Transform;
        var head = new SceneObject(_scene.Fixture.World, "Bip001_Head").Transform;
        // Three cases in one array: a bone the body lacks, one it has under the same name, and an
        // empty slot. Only the second is exchanged, and the positions stay as they are because
        // skin weights refer to bones by index.
        mesh.Bones = [extra, head, null];
        avatar.UpdateBodyBones(mesh);
        Assert.Same(extra, mesh.Bones[0]);
        Assert.Same(avatar.HeadParent, mesh.Bones[1]);
        Assert.Null(mesh.Bones[2]);

        var empty = new SceneObject(_scene.Fixture.World, "empty").AddComponent<SkinnedMeshRenderer>();
        avatar.UpdateBodyBones(empty);
        // A mesh without bones is left alone entirely; its root bone is not set either.
        Assert.Null(empty.RootBone);
    }

    [Fact]
    public void A_normal_avatar_switches_the_parts_spring_bones_off()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair02", suit: "suit01"));
        // Inactive objects are included so that the search does not depend on how the springs were
        // switched off.
        var hairSpring = avatar.GetCurrentNode(AvatarNodeType.Hair)!.nodeObject!.GetComponentInChildren<SpringBone>(includeInactive: true)!;
        var coat = avatar.GetCurrentNode(AvatarNodeType.Suit)!.nodeObject!.GetComponentInChildren<SpringBone>(includeInactive: true)!;
        Assert.False(hairSpring.Enabled);
        Assert.False(coat.Enabled);
        Assert.Equal("Bip001", coat.Transform.Parent!.Name);
        // The parent has the same name as the body's root bone but is another object: in a normal
        // avatar the coat stays on the suit's own skeleton.
        Assert.NotSame(avatar.BipTransform, coat.Transform.Parent);
    }

    [Fact]
    public void A_spring_bone_avatar_hangs_the_suit_springs_on_the_body_root_and_their_colliders_on_the_body()
    {
        var avatar = _scene.CreateDressed("u1", Dress(hair: "hair02", suit: "suit01"), type: AvatarMainType.SpringBone);
        var suit = avatar.GetCurrentNode(AvatarNodeType.Suit)!;
        // Found under the avatar's root bone, so the coat spring was moved there from the suit;
        // otherwise this lookup would give null.
        var coat = avatar.BipTransform!.FindChild("CoatSpring")!.SceneObject.GetComponent<SpringBone>()!;
        Assert.True(coat.Enabled);
        Assert.Equal(new Vector3(0, 0.14f, -0.13f), coat.Transform.LocalPosition);

        var bodyCollider = EngineUtil.FindChildWithName("Bip001_Spine_Collider", avatar.BipTransform)!.SceneObject.GetComponent<SpringBoneCollider>()!;
        // Two colliders have the same name, one in the suit and one on the body. The spring must
        // use the body's, which takes over radius, height and centre from the suit's.
        Assert.Same(bodyCollider, Assert.Single(coat.Colliders));
        var partCollider = EngineUtil.FindChildWithName("Bip001_Spine_Collider", suit.transform)!.SceneObject.GetComponent<SpringBoneCollider>()!;
        Assert.Equal(partCollider.Radius, bodyCollider.Radius);
        Assert.Equal(partCollider.Height, bodyCollider.Height);
        Assert.Equal(partCollider.Center, bodyCollider.Center);

        var hairSpring = avatar.GetCurrentNode(AvatarNodeType.Hair)!.nodeObject!.GetComponentInChildren<SpringBone>()!;
        Assert.True(hairSpring.Enabled);
        Assert.Equal("Bip001_Head_Collider", Assert.Single(hairSpring.Colliders).Name);
        // The hair's collider hangs directly under this avatar's head bone, so it moves with the
        // head.
        Assert.True(Assert.Single(hairSpring.Colliders).Transform.Root == avatar.Transform && hairSpring.Colliders[0].Transform.Parent == avatar.HeadParent);

        // The springs swing with the frames.
        _scene.Fixture.Host.Step(5);
        // A joint count above zero shows that the spring has set up its chain.
        Assert.True(coat.JointCount > 0);
    }

    [Fact]
    public void A_hair_added_later_keeps_its_colours_until_asked_and_the_colour_writes_the_shader_properties()
    {
        // The record names colour 2 but no hair, so there is nothing to colour at creation, and
        // the hair added later does not pick it up.
        var avatar = _scene.CreateDressed("u1", Dress(hairColor: "2"));
        avatar.AddNode(AvatarNodeType.Hair, "hair01", null);
        _scene.DeliverAll();
        var hair = avatar.GetCurrentNode(AvatarNodeType.Hair)!;
        var renderer = hair.nodeObject!.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(renderer.HasOwnMaterials);
        // Still the model's own light grey, 0.9 in each channel.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), renderer.SharedMaterial!.Color);

        avatar.ChangeHairColorWithConfig(4);
        var material = renderer.SharedMaterial;
        // Colour 4 written as bytes over 255: 0x3F is 63, so red is about 0.247.
        Assert.Equal(new Color(0x3F / 255f, 0x7F / 255f, 0xE0 / 255f, 1), material.GetColor("_BaseColor"));
        Assert.Equal(0.3f, material.GetFloat("_Metallic"), 4);
        Assert.Equal(new Color(0x1F / 255f, 0x3F / 255f, 0x80 / 255f, 1), material.GetColor("_ShadeColor"));
        Assert.Equal(new Color(1, 1, 1, 0.9f), material.GetColor("_SpecColor"));

        // Another avatar of the same hair keeps the model's colours: the colour went into an own instance.
        var other = _scene.CreateDressed("u2", Dress(hair: "hair01"));
        Assert.NotSame(material, other.GetCurrentNode(AvatarNodeType.Hair)!.nodeObject!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }
}
