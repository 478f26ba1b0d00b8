/*
 * Checks how FrameDrawList turns a world into a frame: the cameras in drawing order, and for each
 * its renderers, recorded commands, canvas batches and target, plus the light. The constructor
 * starts a host, sets a 400 by 800 screen and makes the list over that world. Tests fill the world
 * through the New helpers, call Build and read the list; a second Build on the same list must
 * replace the first result.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class FrameDrawListTests : IDisposable
{
    /// <summary>
    /// Used as a layer number on renderers and shifted into a bit, 1 &lt;&lt; 8, for culling masks.
    /// </summary>
    private const int Scenery = 8;

    private readonly HeadlessHost _host = new();
    private readonly FrameDrawList _list;

    public FrameDrawListTests()
    {
        _host.Start();
        World.Screen.Width = 400;
        World.Screen.Height = 800;
        _list = new FrameDrawList(World);
    }

    private World World => _host.World;

    public void Dispose() => _host.Dispose();

    private Camera NewCamera(string name, int cullingMask = ~0)
    {
        var camera = new SceneObject(World, name).AddComponent<Camera>();
        camera.CullingMask = cullingMask;
        return camera;
    }

    private MeshRenderer NewMesh(string name, int layer = 0)
    {
        var renderer = new SceneObject(World, name) { Layer = layer }.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube();
        return renderer;
    }

    private SkinnedMeshRenderer NewSkinned(string name, int layer = 0)
    {
        var renderer = new SceneObject(World, name) { Layer = layer }.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = Mesh.Cube();
        return renderer;
    }

    /// <summary>
    /// A null camera makes a canvas that belongs to no camera, and the list reports it under
    /// OverBatches.
    /// </summary>
    private Canvas NewCanvas(string name, Camera? camera)
    {
        var obj = new SceneObject(World, name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.Camera = camera;
        return canvas;
    }

    /// <summary>
    /// Reads the renderers back from the recorded draw commands, in order, so a test can compare
    /// what was recorded with what the camera selected.
    /// </summary>
    private static MaterialRenderer[] Drawn(CameraDraw camera) =>
        [.. camera.Commands.Where(c => c.Kind == RenderCommandKind.DrawRenderers).SelectMany(c => c.Draws).Select(d => d.Renderer)];

    [Fact]
    public void Each_camera_draws_the_live_renderers_with_a_mesh_on_its_layers_and_keeps_its_own_recorded_draws()
    {
        // Scene order puts a skinned renderer first: mesh renderers still come before skinned ones.
        var skinned = NewSkinned("skinned", Scenery);
        // The helper assigns a cube, so the mesh has to be taken away again to get a renderer that
        // must be left out.
        NewSkinned("skinned without mesh", Scenery).SharedMesh = null;
        var rock = NewMesh("rock");
        var wall = NewMesh("wall", Scenery);
        NewMesh("without mesh").Mesh = null;
        NewMesh("turned off").Enabled = false;
        NewMesh("inactive").SceneObject.SetActive(false);
        NewMesh("destroyed").SceneObject.Destroy();
        var everything = NewCamera("everything");
        var scenery = NewCamera("scenery", 1 << Scenery);
        var nothing = NewCamera("nothing", 0);

        _list.Build();

        Assert.Equal([everything, scenery, nothing], _list.Cameras.Select(c => c.Camera));
        // The skinned renderer was made first yet comes last. The second camera's mask lacks layer
        // 0, so it drops the rock.
        Assert.Equal([rock, wall, skinned], _list.Cameras[0].Renderers);
        Assert.Equal([wall, skinned], _list.Cameras[1].Renderers);
        Assert.Empty(_list.Cameras[2].Renderers);
        // The pipeline records every camera into one frame; each camera still holds what it drew.
        Assert.Equal([rock, wall, skinned], Drawn(_list.Cameras[0]));
        Assert.Equal([wall, skinned], Drawn(_list.Cameras[1]));
        // A camera whose mask matches nothing stays in the list but records no commands.
        Assert.Empty(_list.Cameras[2].Commands);
    }

    [Fact]
    public void Cameras_come_in_drawing_order_with_their_canvases_target_and_light_and_a_later_frame_drops_a_camera_turned_off()
    {
        var back = NewCamera("back");
        back.Viewport = new Rect(0.5f, 0, 0.5f, 0.25f);
        var overlay = NewCamera("overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        // Being in the stack places the overlay straight after its base camera in the drawing
        // order.
        back.OverlayStack.Add(overlay);
        var front = NewCamera("front");
        // The lower depth puts this camera first although it was made last.
        front.Depth = -1;
        var onBack = NewCanvas("on back", back);
        var onOverlay = NewCanvas("on overlay", overlay);
        var overAll = NewCanvas("over every camera", null);
        var onBackLater = NewCanvas("on back, sorted later", back);
        onBackLater.SortingOrder = 1;
        var sun = new SceneObject(World, "sun").AddComponent<Light>();
        sun.ShineAlong(0, -1, 0);
        sun.Color = new Color(1, 0.5f, 0.25f);
        GraphicsSettings.RenderPipelineAsset = new RenderPipelineConfiguration { MsaaSampleCount = 4 };

        _list.Build();

        Assert.Equal([front, back, overlay], _list.Cameras.Select(c => c.Camera));
        Assert.Empty(_list.Cameras[0].Batches);
        Assert.Equal([onBack, onBackLater], _list.Cameras[1].Batches.Select(b => b.Canvas));
        Assert.Equal([onOverlay], _list.Cameras[2].Batches.Select(b => b.Canvas));
        Assert.Equal([overAll], _list.OverBatches.Select(b => b.Canvas));
        // The flat list runs through the cameras' batches in camera order and ends with the canvas
        // that has no camera.
        Assert.Equal([onBack, onBackLater, onOverlay, overAll], _list.Batches.Select(b => b.Canvas));
        // The viewport takes half of 400 and a quarter of 800, giving 200 by 200; the 4 comes from
        // the pipeline's sample count.
        Assert.Equal(new RenderTextureDescriptor(200, 200, 4), _list.Cameras[1].Target);
        Assert.Equal(new RenderTextureDescriptor(400, 800, 4), _list.Cameras[0].Target);
        Assert.True(Vector3.Distance(-Vector3.UnitY, _list.LightDirection) < 1e-5f, $"got {_list.LightDirection}");
        Assert.Equal(new Color(1, 0.5f, 0.25f), _list.LightColor);

        // With the front camera off, the others move up one index. Their batches and targets must
        // move with them and not stay behind from the first build.
        front.Enabled = false;
        _list.Build();

        Assert.Equal([back, overlay], _list.Cameras.Select(c => c.Camera));
        Assert.Equal([onBack, onBackLater], _list.Cameras[0].Batches.Select(b => b.Canvas));
        Assert.Equal([onOverlay], _list.Cameras[1].Batches.Select(b => b.Canvas));
        Assert.Equal(new RenderTextureDescriptor(200, 200, 4), _list.Cameras[0].Target);
    }
}
