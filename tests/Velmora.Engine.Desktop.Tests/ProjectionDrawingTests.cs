/*
 * Checks that a projection matrix set on the camera, here a sheared orthographic one, decides
 * where the scene and the debug lines appear. BuildScene sets the matrix and places the cube and
 * the Band component; the test maps world points through the same camera and compares pixels.
 */
using System.Numerics;
namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class ProjectionDrawingTests
{
    private static Camera? _camera;

    [WindowFact]
    public void A_set_projection_draws_the_scene_where_its_matrix_puts_it_and_debug_lines_show_over_it()
    {
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("sheared", BuildScene)]));
        using var shot = WindowShot.Take(host);

        // Eight units in front of the camera, the shear lifts the cube by 0.8 of the half height (1.6
        // units): its plain place now shows the point 1.6 units below it.
        var cases = new (string What, Vector3 At, int R, int G, int B)[]
        {
            ("the cube where the sheared matrix puts it", new Vector3(0, 0, -3), 0, 255, 0),
            ("the cube's plain place, now empty", new Vector3(0, -1.6f, -3), 0, 0, 0),
            ("a debug line over the scene", new Vector3(0.65f, 0, 0), 255, 0, 0),
        };
        foreach (var (what, at, r, g, b) in cases)
        {
            var c = shot.At(_camera!, at);
            // The wide tolerance asks only which colour is there, not its exact shade.
            Assert.True(Math.Abs(c.R - r) <= 60 && Math.Abs(c.G - g) <= 60 && Math.Abs(c.B - b) <= 60, $"{what}: got {c.R}, {c.G}, {c.B}");
        }
    }

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Engine.Color(0, 0, 0), new Vector3(0, 0, -1));
        var cube = new SceneObject(world, "Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Color = new Engine.Color(0, 1, 0);
        cube.Transform.LocalPosition = new Vector3(0, 0, -3);
        cube.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        new SceneObject(world, "Lines").AddComponent<Band>();
        var m = Projections.Ortho(-2 * _camera.Aspect, 2 * _camera.Aspect, -2, 2, _camera.NearClip, _camera.FarClip);
        // The entry at 1, 2 adds -0.1 × view z to the clip-space y, so the lift grows with
        // distance: 0.8 at the cube, where view z is -8, but 0.5 at the debug lines, five units
        // away.
        _camera.ProjectionMatrix = Projections.With(m, 1, 2, -0.1f);
    }

    // A band of red lines, drawn again every frame (the overlay starts empty each frame).
    private sealed class Band : Component
    {
        protected override void OnFrame()
        {
            // Steps of 0.002 are 1/2000 of the view's height of 4, so the lines close into a solid
            // band in a window less than 2000 pixels high.
            for (float y = -0.6f; y <= 0.6f; y += 0.002f)
            {
                SceneObject.World.DebugLines.Line(new Vector3(0.45f, y, 0), new Vector3(0.85f, y, 0), new Engine.Color(1, 0, 0));
            }
        }
    }
}
