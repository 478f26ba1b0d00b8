/*
 * Builds a small scene, runs it in a real window through DesktopHost and checks pixels of the
 * saved screenshot. BuildScene is handed to the World as its scene builder; it sets up a main
 * camera with a cube and, stacked on that camera, an overlay camera with a canvas. The test then
 * samples points given as fractions of the image, so it names no window size. Those fractions
 * follow from the anchors set in BuildScene, so a layout change there needs new sample points
 * here.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class RendererTests
{
    [WindowFact]
    public void Draws_the_scene_camera_then_the_stacked_canvas_with_clipping_and_text()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-render-").FullName;
        string shot = Path.Combine(folder, "frame.png");
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("ui", BuildScene)]));
        try
        {
            Assert.Null(host.Run(maxFrames: 3, screenshotPath: shot));
            var image = Raylib.LoadImage(shot);
            try
            {
                int w = image.Width;
                int h = image.Height;
                // Screen rows run top down in the file; the engine's y runs bottom up.
                Raylib_cs.Color At(float fx, float fy) => Raylib.GetImageColor(image, (int)(fx * w), (int)((1 - fy) * h));

                // Far left at mid height: beside the cube and below the panel, so only the clear
                // colour is here.
                var background = At(0.02f, 0.5f);
                Assert.True(background.B > background.R, "the main camera clears to its blue background");
                var cube = At(0.5f, 0.5f);
                Assert.True(cube.G > cube.B + 40, $"the lit green cube is in the middle, got {cube.R},{cube.G},{cube.B}");
                // Height 0.85 is in the panel (0.75 to 0.9) but above the bar, which ends at
                // 0.8175.
                var panel = At(0.5f, 0.85f);
                Assert.True(panel.R > 200 && panel.G < 60, $"the red panel is drawn over the scene, got {panel.R},{panel.G},{panel.B}");
                // The yellow bar is twice the panel's width but clipped by the panel's mask.
                var inside = At(0.5f, 0.8f);
                // Without the mask the bar would reach x = 1, so 0.95 tests the clipping; the
                // panel ends at 0.75.
                var outside = At(0.95f, 0.8f);
                Assert.True(inside.R > 200 && inside.G > 200, "the bar is drawn inside the mask");
                Assert.False(outside.R > 200 && outside.G > 200, "the bar is clipped outside the mask");
                // The label's anchors 0.9 to 0.95 are rows 0.05h to 0.1h from the top. The second
                // size is a height, so the count runs on to 0.15h, into the red panel, whose
                // pixels are not near white.
                Assert.True(CountNear(image, 0, (int)(0.05f * h), w, (int)(0.1f * h), 255, 255, 255) > 20, "the white text has pixels");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Counts pixels whose three channels each differ by less than 40 from the wanted colour; for
    /// white that means above 215. The rectangle must lie inside the image, since nothing is
    /// clamped here.
    /// </summary>
    private static int CountNear(Raylib_cs.Image image, int x0, int y0, int width, int height, byte r, byte g, byte b)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x += 1)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void BuildScene(World world)
    {
        var main = new SceneObject(world, "Main Camera").AddComponent<Camera>();
        main.BackgroundColor = new Engine.Color(0.1f, 0.2f, 0.6f);
        main.Transform.LocalPosition = new Vector3(0, 0, 4);
        var cube = new SceneObject(world, "cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Color = new Engine.Color(0.1f, 0.9f, 0.2f);
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0);

        var uiCamera = new SceneObject(world, "UI Camera").AddComponent<Camera>();
        uiCamera.RenderType = CameraRenderType.Overlay;
        // Clearing only depth keeps the main camera's picture under the canvas.
        uiCamera.ClearFlags = CameraClearFlags.DepthOnly;
        main.OverlayStack.Add(uiCamera);

        var canvasObject = new SceneObject(world, "Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().Camera = uiCamera;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new(400, 800);

        var panel = Child(world, canvasRect.Transform, "panel", new(0.25f, 0.75f), new(0.75f, 0.9f));
        panel.SceneObject.AddComponent<Image>().Color = new Engine.Color(1, 0, 0);
        panel.SceneObject.AddComponent<RectMask>();
        // Anchors are fractions of the panel: x runs from 0.25 - 0.5 × 0.5 = 0 to 0.25 + 1.5 × 0.5
        // = 1 of the canvas, y from 0.78 to 0.8175.
        var bar = Child(world, panel.Transform, "bar", new(-0.5f, 0.2f), new(1.5f, 0.45f));
        bar.SceneObject.AddComponent<Image>().Color = new Engine.Color(1, 1, 0);

        var text = Child(world, canvasRect.Transform, "text", new(0, 0.9f), new(1, 0.95f));
        var label = text.SceneObject.AddComponent<Label>();
        label.Text = "Velmora 你好世界";
        label.FontSize = 28;
        label.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Makes a child whose rectangle is set by its anchors alone: the zero SizeDelta adds nothing
    /// to their span, so sample points can be worked out from the anchors.
    /// </summary>
    private static RectTransform Child(World world, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}
