/*
 * Checks how the avatar helper joins several skinned meshes into one renderer on a skeleton, in
 * both of its modes. Sources loads a body and a suit straight from the scene's store, without the
 * delayed loader, and each test passes them to CombineMesh in that order. Without combining,
 * materials and sub-meshes are lined up one after another; with it, the textures go into one atlas
 * and the texture coordinates are moved to match.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class CombineMeshTests : IDisposable
{
    private readonly AvatarScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (SceneObject Skeleton, SkinnedMeshRenderer Body, SkinnedMeshRenderer Suit) Sources()
    {
        var skeleton = _scene.Store.Load<Model>("BaseModel_Male")!.Instantiate();
        var body = skeleton.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var suit = _scene.Store.Load<Model>("Dress/Suit/suit01")!.Instantiate().GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Four opaque red pixels of four bytes each mark the body's second material, so its cell
        // can be recognised in the atlas.
        var red = Texture.FromPixels("red", 2, 2, [.. Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(p => p)]);
        body.Materials[1]!.MainTexture = red;
        return (skeleton, body, suit);
    }

    [Fact]
    public void Without_combine_every_source_material_stays_and_the_bones_are_the_skeletons()
    {
        var (skeleton, body, suit) = Sources();
        var combined = AvatarHelper.CombineMesh(skeleton, [body, suit], combine: false)!;

        Assert.Same(combined, skeleton.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal([.. body.SharedMaterials, .. suit.SharedMaterials], combined.SharedMaterials);
        Assert.Equal(body.SharedMesh!.SubMeshCount + suit.SharedMesh!.SubMeshCount, combined.SharedMesh!.SubMeshCount);
        // The bone lists are joined without merging duplicates, so the count is the plain sum.
        Assert.Equal(body.Bones.Length + suit.Bones.Length, combined.Bones.Length);
        // The suit was instantiated as a hierarchy of its own, so its bones must have been
        // exchanged for those of the skeleton.
        Assert.All(combined.Bones, b => Assert.Same(skeleton.Transform, b!.Root));
    }

    [Fact]
    public void With_combine_one_atlas_material_draws_one_sub_mesh_and_the_sources_keep_their_coordinates()
    {
        var (skeleton, body, suit) = Sources();
        // A copy is taken because comparing the array with itself would hide a change made in
        // place.
        var bodyUvs = body.SharedMesh!.Uvs!.ToArray();
        var combined = AvatarHelper.CombineMesh(skeleton, [body, suit], combine: true)!;

        var material = Assert.Single(combined.SharedMaterials)!;
        Assert.Equal(AvatarHelper.CombinedShader, material.Shader);
        Assert.Equal(512, material.MainTexture!.Width);
        Assert.Equal(1, combined.SharedMesh!.SubMeshCount);
        Assert.Equal(bodyUvs, body.SharedMesh.Uvs);

        // Four entries in a 2 x 2 grid: the clothes (entry 1, red texture) go to the top right cell.
        var pixels = material.MainTexture.Pixels!;
        // Pixels are stored row by row from the top, four bytes each: (300, 10) starts at (10 *
        // 512 + 300) * 4 = 21680. Cells are 256 wide, so x = 300 falls in the right column.
        int Pixel(int x, int y) => (y * 512 + x) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[Pixel(300, 10)..(Pixel(300, 10) + 4)]);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, pixels[Pixel(10, 10)..(Pixel(10, 10) + 4)]);
        // Entry 0 brings a full copy of the body's vertices, so the indices of entry 1 are shifted
        // by that count.
        int firstClothes = body.SharedMesh.GetTriangles(1)[0] + body.SharedMesh.Vertices.Length;
        var uv = combined.SharedMesh.Uvs![firstClothes];
        Assert.InRange(uv.X, 0.5f, 1f);
        // Texture coordinates grow upwards while pixel rows grow downwards, so the top cell has v
        // between 0.5 and 1.
        Assert.InRange(uv.Y, 0.5f, 1f);
    }
}
