using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RenderLab;
using Velmora.Bench.Avatar;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench.Render;

using Mesh = Velmora.Engine.Mesh;

/// <summary>
/// A window with the sample scene (two dressed avatars on a reflecting floor, a cube behind), drawn
/// by the desktop renderer frame after frame, unpaced; each frame waits for the device to finish.
/// Needs a display (run the benchmarks under xvfb-run).
/// </summary>
internal sealed partial class WindowFrame : IDisposable
{
    public const int Width = 402;
    public const int Height = 870;

    private readonly HeadlessHost _host;
    private readonly Renderer _renderer;
    private readonly FrameDrawList _drawList;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public WindowFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        PackagedRenderTypes.Declare();
        (_host, _, var manager) = AvatarWorlds.World();
        manager.CreateSpringBoneAvatar("a", 2, AvatarWorlds.Dress(0), a => a!.Transform.LocalPosition = new Vector3(-0.5f, -3.6f, -6.5f));
        manager.CreateSpringBoneAvatar("b", 1, AvatarWorlds.Dress(1), a => a!.Transform.LocalPosition = new Vector3(0.5f, -3.6f, -6.5f));
        var floor = new SceneObject(_host.World, "Floor");
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        floor.Transform.LocalPosition = new Vector3(0, -3.6f, -7);
        floor.Transform.LocalScale = new Vector3(4, 0.001f, 3);
        floor.AddComponent<ReflectPlanar>();
        var cube = new SceneObject(_host.World, "Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Transform.LocalPosition = new Vector3(0, -3, -9);
        new SceneObject(_host.World, "Sun").AddComponent<Light>().ShineAlong(-0.4f, -1, -0.7f);
        var camera = new SceneObject(_host.World, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.3f, 0);
        _host.Step(10);
        _host.World.Screen.Width = Width;
        _host.World.Screen.Height = Height;
        _renderer = new Renderer();
        _drawList = new FrameDrawList(_host.World);
        Compute = new GpuCompute();
    }

    public World World => _host.World;

    /// <summary>The GPU compute of the window's context, for running kernels on their own.</summary>
    public GpuCompute Compute { get; }

    public void Draw()
    {
        Raylib.BeginDrawing();
        _drawList.Build();
        _renderer.Draw(_drawList);
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        Raylib.EndDrawing();
    }

    public static void Finish() => GlFinish();

    public void Dispose()
    {
        Compute.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
