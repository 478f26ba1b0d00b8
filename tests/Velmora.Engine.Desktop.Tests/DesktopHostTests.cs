/*
 * Runs a real window for three frames and checks what the run leaves behind: a world that has
 * quit, the callback counts, and a screenshot in the clear colour. FrameCounter counts in static
 * fields, which the test reads without holding the component and must zero before the run.
 */
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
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
        var world = new World(new RunSettings(), [new SceneDefinition("only", w => new SceneObject(w, "counter").AddComponent<FrameCounter>())]);

        using var host = new DesktopHost(world);
        Assert.Null(host.Run(maxFrames: 3, screenshotPath: shot));

        Assert.True(world.HasQuit);
        Assert.Equal(3, FrameCounter.Frames);
        Assert.Equal(1, FrameCounter.Quits);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Raylib gives an empty image when a file cannot be loaded, so a width above zero also
            // shows that the screenshot was written.
            Assert.True(image.Width > 0 && image.Height > image.Width, "the window is portrait");
            // A world with nothing to draw leaves the whole window in the clear colour: the read-back
            // covers the window and no frame-rate overlay is drawn unless the setting asks for it.
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    Assert.True(pixel is { R: 24, G: 26, B: 33 }, $"({x}, {y}) is {pixel.R}, {pixel.G}, {pixel.B}");
                }
            }
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so they
            // are released even when an assertion fails.
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }
}
