/*
 * Checks particle drawing by the colours at four points of one shot. BuildScene places three
 * single-particle systems and a translucent pane, and keeps the camera in a static field; the test
 * looks up each world point through that camera and compares the pixel with the expected blend.
 */
using System.Numerics;
namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class ParticleDrawingTests
{
    private static Camera? _camera;

    [WindowFact]
    public void Particles_are_drawn_as_quads_with_their_glow_blended_by_alpha_and_show_through_a_surface_that_writes_no_depth()
    {
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("particles", BuildScene)]));
        using var shot = WindowShot.Take(host);

        // The glow adds to the colour: 0.5 + 0.5 red gives 255. Half-transparent green over black
        // gives 0.5 × 255, about 128. The third case expects pure red, so the particle must be
        // drawn after the pane; drawn before it, half of the pane's blue would be mixed in.
        var cases = new (string What, Vector3 At, int R, int G, int B)[]
        {
            ("a dim red particle with a red glow", new Vector3(0, 1.3f, 0), 255, 0, 0),
            ("a half-transparent green particle over the black background", new Vector3(0, 0.4f, 0), 0, 128, 0),
            ("a red particle behind a blended blue surface", new Vector3(0, -0.5f, -1), 255, 0, 0),
            ("the background beside them", new Vector3(0, -1.6f, 0), 0, 0, 0),
        };
        foreach (var (what, at, r, g, b) in cases)
        {
            var c = shot.At(_camera!, at);
            Assert.True(Math.Abs(c.R - r) <= 4 && Math.Abs(c.G - g) <= 4 && Math.Abs(c.B - b) <= 4, $"{what}: got {c.R}, {c.G}, {c.B}");
        }
    }

    private static void BuildScene(World world)
    {
        _camera = WindowShot.LookAlongMinusZ(world, new Engine.Color(0, 0, 0), new Vector3(0, 0, -1));
        One(world, new Vector3(0, 1.3f, 0), new Engine.Color(0.5f, 0, 0), new Engine.Color(0.5f, 0, 0, 0));
        One(world, new Vector3(0, 0.4f, 0), new Engine.Color(0, 1, 0, 0.5f), Engine.Color.Clear);
        One(world, new Vector3(0, -0.5f, -1), new Engine.Color(1, 0, 0), Engine.Color.Clear);

        // Nearer the camera than the last particle, blended and writing no depth.
        var pane = new SceneObject(world, "Pane").AddComponent<MeshRenderer>();
        pane.Mesh = Mesh.Cube();
        pane.Transform.LocalPosition = new Vector3(0, -0.5f, 0.5f);
        pane.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.1f);
        var glass = new Material("glass") { Color = new Engine.Color(0, 0, 1, 0.5f), RenderQueue = 3000 };
        // With depth written, the pane would hide the particle behind it, which lies farther from
        // the camera.
        glass.SetInt(Material.ZWriteProperty, 0);
        pane.SharedMaterial = glass;
    }

    private static void One(World world, Vector3 at, Engine.Color color, Engine.Color glow)
    {
        var system = new SceneObject(world, "Particles").AddComponent<ParticleSystem>();
        // Not started on its own, so the system holds just the particle set below, whose lifetime
        // of 100 outlasts the shot.
        system.PlayOnAwake = false;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.EmissionColor = glow;
        system.SetParticles([new Particle { Position = at, StartLifetime = 100, RemainingLifetime = 100, Size = 0.6f, Color = color }], 1);
    }
}
