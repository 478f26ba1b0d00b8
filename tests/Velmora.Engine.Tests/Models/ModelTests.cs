/*
 * Checks what comes out of loading models and materials: the node tree, skinning, material
 * sharing, spring settings and the answer to unreadable input. The constructor gives the host's
 * world an asset store over the repository's asset folder and then starts the host; the model
 * tests load by path and examine an instance. The two tests that write their own files build a
 * separate AssetStore over a temporary folder, so their input is spelled out in the test. xUnit
 * makes a new instance of the class for each test case, so no host is shared between them.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class ModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ModelTests()
    {
        // The store is set before Start, so the world already has its assets when it begins to
        // run.
        _host.World.Assets = new AssetStore(_host.World.Clock, RepositoryAssets.Folder());
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by straight-line distance rather than exact equality, because skinned positions
    /// carry float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("BaseModel_Female")]
    [InlineData("BaseModel_Male")]
    public void A_base_model_has_the_named_skeleton_a_skinned_body_and_a_skinned_eyelash(string path)
    {
        var model = PackagedAssets.Load<Model>(path)!;
        // Made inactive, which is why the search for the body below has to pass includeInactive.
        var avatar = model.Instantiate(active: false);

        Assert.Equal(path, avatar.Name);
        Assert.False(avatar.ActiveSelf);
        // Single throws on no match and on a second match, so these lookups also prove that the
        // bone names are unique.
        var bip = avatar.Transform.SelfAndDescendants().Single(t => t.Name == "Bip001");
        var head = bip.SelfAndDescendants().Single(t => t.Name == "Bip001_Head");
        Assert.Contains(bip.SelfAndDescendants(), t => t.Name == "Bip001_R_Hand");
        Assert.NotNull(head.SceneObject.Transform.FindChild("Bip001_Head_Collider")!.SceneObject.GetComponent<SpringBoneCollider>());

        var body = avatar.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        Assert.Equal("body", body.Name);
        Assert.Same(bip, body.RootBone);
        Assert.Contains(head, body.Bones);
        // Bones must be transforms of this very instance; a bone left pointing into another tree
        // would have a different root.
        Assert.All(body.Bones, b => Assert.Same(avatar.Transform, b!.Root));
        Assert.Equal(["body", "clothes", "eyes"], body.SharedMaterials.Select(m => m!.MaterialName));
        Assert.Equal(3, body.SharedMesh!.SubMeshCount);
        Assert.NotNull(avatar.Transform.FindChild("eyelash")!.SceneObject.GetComponent<SkinnedMeshRenderer>());

        // At rest the skinned body is where it was modelled: the head box sits around the head bone.
        var (positions, _) = body.SkinToWorld();
        // Equal lengths are checked first, so the loop can index both arrays with i.
        Assert.Equal(body.SharedMesh.Vertices.Length, positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            AssertNear(body.SharedMesh.Vertices[i], positions[i], 1e-3f);
        }
    }

    [Fact]
    public void Instances_share_the_model_materials_until_a_renderer_takes_its_own()
    {
        var model = PackagedAssets.Load<Model>("Dress/Hair/hair01")!;
        var a = model.Instantiate().GetComponentInChildren<MeshRenderer>()!;
        var b = model.Instantiate().GetComponentInChildren<MeshRenderer>()!;
        // Compared before a.Material is read, because that read gives the renderer a material of
        // its own.
        Assert.Same(a.SharedMaterial, b.SharedMaterial);

        var own = a.Material!;
        own.SetColor("_BaseColor", new Color(1, 0, 0));
        Assert.NotSame(own, b.SharedMaterial);
        Assert.NotEqual(own.InstanceId, b.SharedMaterial!.InstanceId);
        Assert.Same(own, a.Material);
        // The red set on a's own material must not reach the shared one, which keeps its 0.9 grey
        // and a shade of 0.9 * 0.6 = 0.54.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), b.SharedMaterial.Color);
        Assert.Equal(0.9f * 0.6f, b.SharedMaterial.GetColor("_ShadeColor").R, 4);
    }

    [Fact]
    public void Moving_a_bone_moves_the_vertices_bound_to_it_and_rebinding_the_bones_follows_the_new_ones()
    {
        var avatar = PackagedAssets.Load<Model>("BaseModel_Male")!.Instantiate();
        var body = avatar.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var head = avatar.Transform.SelfAndDescendants().Single(t => t.Name == "Bip001_Head");
        int headIndex = Array.IndexOf(body.Bones, head);
        // Picks the first vertex whose Bone0 is the head. The full 0.5 shift expected below holds
        // only if the vertex's whole weight moves with the head.
        int vertex = Array.FindIndex(body.SharedMesh!.BoneWeights!, w => w.Bone0 == headIndex);
        var before = body.SkinToWorld().Positions[vertex];

        head.LocalPosition += new Vector3(0, 0.5f, 0);
        AssertNear(before + new Vector3(0, 0.5f, 0), body.SkinToWorld().Positions[vertex]);

        // Bound to another skeleton's same bone: follows that one.
        var other = PackagedAssets.Load<Model>("BaseModel_Male")!.Instantiate();
        other.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Swaps the bone in a shallow copy and hands that back through the setter; the other
        // entries remain the same transforms.
        var bones = (Transform?[])body.Bones.Clone();
        bones[headIndex] = other.Transform.SelfAndDescendants().Single(t => t.Name == "Bip001_Head");
        body.Bones = bones;
        // The offset is 2 along x without the earlier 0.5 lift: the lifted head is no longer in
        // the list, and the other avatar's head is still at rest.
        AssertNear(before + new Vector3(2, 0, 0), body.SkinToWorld().Positions[vertex]);
    }

    [Fact]
    public void Spring_bones_and_their_colliders_come_from_the_node_extras()
    {
        var hair = PackagedAssets.Load<Model>("Dress/Hair/hair02")!.Instantiate();
        var spring = hair.GetComponentInChildren<SpringBone>()!;
        Assert.Equal("HairSpring", spring.Name);
        Assert.Equal(0.6f, spring.Stiffness, 4);
        // Assert.Single returns the one element it found, so the count is checked and the collider
        // fetched in one step.
        var collider = Assert.Single(spring.Colliders);
        Assert.Equal("Bip001_Head_Collider", collider.Name);
        Assert.Equal(0.13f, collider.Radius, 4);

        var suit = PackagedAssets.Load<Model>("Dress/Suit/suit01")!.Instantiate();
        Assert.Equal("CoatSpring", suit.GetComponentInChildren<SpringBone>()!.Name);
        Assert.Equal(0.42f, suit.GetComponentInChildren<SpringBoneCollider>()!.Height, 4);
    }

    [Fact]
    public void A_file_that_is_not_a_model_gives_null_and_a_log_line()
    {
        using var folder = new TempFolder();
        folder.Write("broken.glb", "not a model");
        // Capturing starts before the load, so the line logged during it is caught.
        using var log = new LogCapture();
        Assert.Null(new AssetStore(new FrameClock(), folder.Path).Load<Model>("broken"));
        Assert.Contains(log.Entries, e => e.Text.Contains("'broken' could not be read"));
    }

    [Fact]
    public void A_material_file_sets_every_kind_of_property()
    {
        using var folder = new TempFolder();
        folder.Write("Mask/a_mask.material.json", """
            { "name": "a", "shader": "Lit", "renderQueue": 3000,
              "colors": { "_BaseColor": [1, 0.5, 0, 1] }, "floats": { "_Surface": 1.0 }, "ints": { "_ZWrite": 0 },
              "vectors": { "_Tiling": [1, 2, 3, 4] }, "keywords": ["_ALPHABLEND_ON"], "tags": { "RenderType": "Transparent" } }
            """);
        // The path leaves out the ".material.json" ending, and the untyped Load chooses the kind
        // of asset, hence the cast.
        var material = (Material)new AssetStore(new FrameClock(), folder.Path).Load("Mask/a_mask")!;
        Assert.Equal(new Color(1, 0.5f, 0), material.Color);
        Assert.Equal(3000, material.RenderQueue);
        Assert.Equal(1f, material.GetFloat("_Surface"));
        // The fallback of 1 differs from the stored 0, so a result of 0 shows that the value came
        // from the file.
        Assert.Equal(0, material.GetInt("_ZWrite", 1));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Tiling"));
        Assert.True(material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("Transparent", material.GetTag("RenderType"));

        // The copy must take over the values, such as the queue of 3000, yet hold its own
        // keywords: turning one off here leaves the source's on.
        var copy = new Material(material);
        copy.DisableKeyword("_ALPHABLEND_ON");
        copy.SetOverrideTag("RenderType", "");
        Assert.True(material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("", copy.GetTag("RenderType"));
        Assert.Equal(3000, copy.RenderQueue);
    }
}
