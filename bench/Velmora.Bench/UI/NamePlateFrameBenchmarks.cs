/*
 * Measures what 50 name plates add to a frame by running the same step and draw list build on two
 * worlds, one with plates and one without. Scene builds either world and pairs it with a draw list
 * of its own, and the two must be used together. Setup warms up the plated world and checks its
 * plates; Frame is the work both benchmarks time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.HUD;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// A frame (the world's frame step, then the frame's draw list, which lays the plates' 3D text out as
/// screen characters) with 50 name plates following 50 targets within sight of the player, beside the
/// same frame of the same scene without plates (the floor).
/// </summary>
[MemoryDiagnoser]
public class NamePlateFrameBenchmarks
{
    private HeadlessHost _bare = null!;
    private HeadlessHost _plates = null!;
    private FrameDrawList _bareList = null!;
    private FrameDrawList _platesList = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_bare, _bareList, _) = Scene(plates: false);
        (_plates, _platesList, var hud) = Scene(plates: true);
        // Three steps run before the count is checked, two here and one in Frame. A scene short of
        // plates then fails the setup instead of reporting too low a time.
        _plates.Step(2);
        Frame(_plates, _platesList);
        if (hud!.list.Count != 50)
        {
            throw new InvalidOperationException("the plates were not all made");
        }
    }

    private static (HeadlessHost, FrameDrawList, HUDManager?) Scene(bool plates)
    {
        var host = new HeadlessHost();
        host.Start();
        var world = host.World;
        new SceneObject(world, UIRoot.MainCameraName).AddComponent<Camera>();
        var targets = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var target = new SceneObject(world, $"avatar {i}").Transform;
            // Integer division makes five rows of ten: target 37 stands at x 2.5, y 1, z -8.
            target.LocalPosition = new Vector3(i % 10 - 4.5f, i / 10 - 2, -8);
            targets.Add(target);
        }
        // The bare scene leaves only after the camera and targets exist, so the floor includes
        // their cost.
        if (!plates)
        {
            return (host, new FrameDrawList(world), null);
        }
        var template = new SceneObject(world, "plate template");
        var plate = template.AddComponent<Actor3DName>();
        plate.uIName = template.AddComponent<TextMesh>();
        // Switched off once its parts are attached, so the template itself is not an active object
        // in the timed frames.
        template.SetActive(false);
        var hud = new SceneObject(world, "HUD").AddComponent<HUDManager>();
        hud.nameTemplate = template;
        // Equals the uid of the first target added below, whose uids run from "0" to "49".
        hud.PlayerUid = "0";
        for (int i = 0; i < targets.Count; i++)
        {
            hud.Add(i.ToString(), targets[i], $"Player {i}");
        }
        return (host, new FrameDrawList(world), hud);
    }

    [Benchmark(Baseline = true, Description = "frame without plates (floor)")]
    public int BareFrame() => Frame(_bare, _bareList);

    [Benchmark(Description = "frame with 50 name plates")]
    public int PlatesFrame() => Frame(_plates, _platesList);

    private static int Frame(HeadlessHost host, FrameDrawList list)
    {
        host.Step();
        list.Build();
        return list.Cameras.Count > 0 ? list.Cameras[0].WorldText.Count : 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _plates.Dispose();
    }
}
