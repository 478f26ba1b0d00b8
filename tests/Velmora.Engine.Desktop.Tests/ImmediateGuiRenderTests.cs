/*
 * Checks that immediate-mode controls land on top of the camera's picture and start at the
 * window's top edge. GreenPanel draws a green box over a blue camera background, the host saves a
 * screenshot during a three-frame run, and the test compares one pixel near the top with one near
 * the bottom.
 */
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class ImmediateGuiRenderTests
{
    private sealed class GreenPanel : Component, IImmediateGuiDrawer
    {
        public void OnGui(ImmediateGui gui)
        {
            gui.BoxStyle.Background = new Engine.Color(0, 1, 0);
            gui.BoxStyle.FontSize = 30;
            // Three lines of text at size 30 make the box far taller than the three pixels down at
            // which it is sampled.
            gui.Box("Ping\nPing\nPing");
        }
    }

    [WindowFact]
    public void The_immediate_controls_are_drawn_over_the_scene_from_the_top_of_the_window()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-gui-").FullName;
        string shot = Path.Combine(folder, "frame.png");
        var world = new World(new RunSettings(), [new SceneDefinition("gui", w =>
        {
            new SceneObject(w, "Main Camera").AddComponent<Camera>().BackgroundColor = new Engine.Color(0, 0, 1);
            new SceneObject(w, "panel").AddComponent<GreenPanel>();
        })]);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = new DesktopHost(world);
            Assert.Null(host.Run(maxFrames: 3, screenshotPath: shot));
            var image = Raylib.LoadImage(shot);
            try
            {
                // File rows run top down, like the GUI's layout.
                var box = Raylib.GetImageColor(image, image.Width - 3, 3);
                var below = Raylib.GetImageColor(image, image.Width - 3, image.Height - 3);
                Assert.True(box.G > 200 && box.B < 60, $"the green box is at the top, got {box.R},{box.G},{box.B}");
                Assert.True(below.B > 200 && below.G < 60, $"the camera's blue is below it, got {below.R},{below.G},{below.B}");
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
}
