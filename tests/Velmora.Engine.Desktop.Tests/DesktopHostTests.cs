/*
 * Runs a real window for three frames and checks the outcome from three sides: the run's result
 * and the world's quit state, the callbacks counted by a component in the scene, and the pixels of
 * the saved screenshot. The counters are static because the scene builder creates the component
 * out of the test's reach, so they are reset before the run.
 */
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Engine.Desktop.Tests;

[Trait("Category", "Window")]
public class DesktopHostTests
{
    private sealed class FrameCounter : Component
    {
        public static int Frames;
        public static int Quits;

        protected override void OnFrame() => Frames++;

        protected override void OnAppQuit() => Quits++;
    }

    [WindowFact]
    public void Opens_draws_saves_a_screenshot_and_closes()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        string shot = Path.Combine(folder, "frame.png");
        FrameCounter.Frames = 0;
        FrameCounter.Quits = 0;
        var world = new World([new SceneDefinition("only", w => new SceneObject(w, "counter").AddComponent<FrameCounter>())]);

        using var host = new DesktopHost(world);
        bool saved = host.Run(maxFrames: 3, screenshotPath: shot);

        Assert.True(saved);
        Assert.True(world.HasQuit);
        Assert.Equal(3, FrameCounter.Frames);
        Assert.Equal(1, FrameCounter.Quits);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > image.Width, "the window is portrait");
            // The bottom right pixel stands for the background: one pixel in the top left 200 by
            // 60 area that differs from it in a channel proves something was drawn there.
            var corner = Raylib.GetImageColor(image, image.Width - 1, image.Height - 1);
            bool overlayDrawn = false;
            for (int y = 0; y < 60 && !overlayDrawn; y++)
            {
                for (int x = 0; x < Math.Min(image.Width, 200) && !overlayDrawn; x++)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    overlayDrawn = pixel.R != corner.R || pixel.G != corner.G || pixel.B != corner.B;
                }
            }
            Assert.True(overlayDrawn, "the screenshot is blank");
        }
        finally
        {
            // The image's pixels are native memory, so they are freed here even when an assertion
            // throws.
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }
}
