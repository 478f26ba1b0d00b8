/*
 * Renders a matte, a shiny and a plain cube in one shot and compares two faces of each with
 * colours worked out from its material. BuildScene stacks the cubes in front of the camera and
 * keeps that camera in a static field, through which the test turns world points into pixels.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

/// <summary>
/// Cubes turned half towards a light from the right: their right face is lit, their left face away
/// from the light, so the two faces show whether the vertex normals reach the lit program.
/// </summary>
[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class LitShadingTests
{
    /// <summary>
    /// Centre of a side face, measured from the cube's centre: the face is 0.5 away and turned by
    /// 45 degrees, so x and z are each 0.5 × 0.707 = 0.354.
    /// </summary>
    private static readonly Vector3 _lightFace = new(0.354f, 0, 0.354f);
    private static readonly Vector3 _farFace = new(-0.354f, 0, 0.354f);

    private static Camera? _camera;

    [WindowFact]
    public void The_lit_side_takes_the_base_colour_the_far_side_the_shade_colour_a_specular_colour_adds_a_highlight_and_a_plain_renderer_is_lit_with_ambient()
    {
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("lit", BuildScene)]));
        using var shot = WindowShot.Take(host);

        // Worked shares of 255: the shiny far face is 0.4 × 0.55 = 0.22, or 56. The plain far
        // face's 89 is 0.35; its lit face fits 0.35 + 0.65 × cos 45° = 0.81, or 207. The highlight
        // shows as green and blue, equal and above 80, on a cube whose base colour has only red.
        var cases = new (string What, Vector3 At, Func<Raylib_cs.Color, bool> Expected)[]
        {
            ("the matte cube's lit face is its base colour", new Vector3(0, 1.3f, 0) + _lightFace, c => Near(c, 255, 128, 0)),
            ("the matte cube's far face is its shade colour", new Vector3(0, 1.3f, 0) + _farFace, c => Near(c, 0, 0, 255)),
            ("the shiny cube's lit face has a white highlight", _lightFace, c => c.R > 200 && c.G > 80 && c.G == c.B),
            ("the shiny cube's far face is 0.55 of its base colour", _farFace, c => Near(c, 56, 0, 0)),
            ("the plain cube's lit face is lit past the ambient share", new Vector3(0, -1.3f, 0) + _lightFace, c => Near(c, 207, 207, 207)),
            ("the plain cube's far face keeps the ambient share", new Vector3(0, -1.3f, 0) + _farFace, c => Near(c, 89, 89, 89)),
        };
        foreach (var (what, at, expected) in cases)
        {
            var color = shot.At(_camera!, at);
            Assert.True(expected(color), $"{what}, got {color.R},{color.G},{color.B}");
        }
    }

    /// <summary>
    /// Allows three steps per channel for rounding, such as 0.5 × 255 = 127.5 against 128; alpha is
    /// not compared.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 3 && Math.Abs(c.G - g) <= 3 && Math.Abs(c.B - b) <= 3;

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Engine.Color(0, 0, 0), new Vector3(-1, 0, 0));

        var matte = new Material("matte") { Color = new Engine.Color(1, 0.5f, 0) };
        matte.SetColor("_ShadeColor", new Engine.Color(0, 0, 1));
        var shiny = new Material("shiny") { Color = new Engine.Color(0.4f, 0, 0) };
        shiny.SetColor("_SpecColor", new Engine.Color(1, 1, 1, 1));
        AddCube(world, "Matte", 1.3f, matte);
        AddCube(world, "Shiny", 0, shiny);
        AddCube(world, "Plain", -1.3f, null);
    }

    private static void AddCube(World world, string name, float y, Material? material)
    {
        var renderer = new SceneObject(world, name).AddComponent<MeshRenderer>();
        renderer.Transform.LocalPosition = new Vector3(0, y, 0);
        renderer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        renderer.Mesh = Mesh.Cube();
        renderer.SharedMaterial = material;
    }
}
