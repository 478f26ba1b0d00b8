/*
 * Draws one skinned cube and one textured cube in a window and checks the colours at chosen world
 * points. BuildScene fills the static camera and bone while the host brings the scene up, so the
 * test may read them only after WindowShot.Take has run the frames. WindowShot projects each world
 * point through that camera to find its pixel.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class SkinnedDrawingTests
{
    [WindowFact]
    public void A_skinned_mesh_is_drawn_where_its_bone_is_in_its_material_colour_and_a_texture_tints_its_surface()
    {
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("skinned", BuildScene)]));
        using var shot = WindowShot.Take(host);

        // The cube was bound at the origin; its bone moved it to the right.
        var moved = shot.At(_camera!, _bone!.Position);
        Assert.True(moved.R > 150 && moved.B > 150 && moved.G < 80, $"the magenta cube is on the right, got {moved.R},{moved.G},{moved.B}");
        var textured = shot.At(_camera!, new Vector3(0, 1.2f, 0));
        Assert.True(textured.R > 200 && textured.G < 60 && textured.B < 60, $"the white cube shows its red texture, got {textured.R},{textured.G},{textured.B}");
        // Both material colours have equal red and blue, so a cube left here would fail this
        // strict comparison; the background (0.1, 0.2, 0.6) passes.
        var bound = shot.At(_camera!, new Vector3(-0.2f, 0, 0));
        Assert.True(bound.B > bound.R, $"nothing is left where the cube was bound, got {bound.R},{bound.G},{bound.B}");
    }

    private static Camera? _camera;
    private static Transform? _bone;

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Engine.Color(0.1f, 0.2f, 0.6f), new Vector3(0, 0, -1));

        var cube = Mesh.Cube();
        // Each vertex follows bone 0 with full weight, and the identity bind matrix makes the
        // bone's move by 0.6 the cube's whole shift. The Body object itself stays at the origin.
        var skinnedCube = new Mesh(cube.Vertices, cube.Normals, [cube.Triangles], null, [.. cube.Vertices.Select(_ => new BoneWeight(0, 1))], [Matrix4x4.Identity]);
        var bone = new SceneObject(world, "Bone").Transform;
        bone.LocalPosition = new Vector3(0.6f, 0, 0);
        _bone = bone;
        var renderer = new SceneObject(world, "Body").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = skinnedCube;
        renderer.Bones = [bone];
        renderer.RootBone = bone;
        var material = new Material("body");
        material.Color = new Engine.Color(1, 0, 1);
        material.SetColor("_ShadeColor", new Engine.Color(0.2f, 0, 0.2f));
        renderer.SharedMaterial = material;

        var red = Texture.FromPixels("red", 1, 1, [255, 0, 0, 255]);
        // All vertices share one texture coordinate and the texture has a single pixel, so every
        // face is red.
        var texturedCube = new Mesh(cube.Vertices, cube.Normals, [cube.Triangles], [.. cube.Vertices.Select(_ => new Vector2(0.5f, 0.5f))]);
        var plain = new SceneObject(world, "Textured").AddComponent<MeshRenderer>();
        plain.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        plain.Mesh = texturedCube;
        plain.SharedMaterial = new Material("textured") { MainTexture = red };
    }
}
