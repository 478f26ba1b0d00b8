/*
 * Checks that CameraCapture.Render draws an inactive camera into a texture of the screen's size.
 * The scene builder hands the test a Capturer through a captured local; during the host's run that
 * component takes one shot and notes the screen size, and the test reads both back before the host
 * is disposed.
 */
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Engine.Desktop.Tests;

[Collection(DeviceCollection.Name)]
[Trait("Category", "Window")]
public class CameraCaptureTests
{
    // Captures its camera once, in the second frame, from a frame step as a script would.
    private sealed class Capturer : Component
    {
        public Camera? Camera;
        public Texture? Shot;
        public (int Width, int Height) Screen;

        protected override void OnFrame()
        {
            if (Shot is null && SceneObject.World.Clock.FrameCount >= 2)
            {
                // Kept from the same moment as the shot, so the size check does not depend on the
                // screen after the run.
                Screen = (SceneObject.World.Screen.Width, SceneObject.World.Screen.Height);
                Shot = CameraCapture.Render(Camera!, Screen.Width, Screen.Height);
            }
        }
    }

    [WindowFact]
    public void A_switched_off_camera_is_drawn_once_into_pixels_of_the_screens_size()
    {
        Capturer? capturer = null;
        var world = new World(new RunSettings(), [new SceneDefinition("shot", w =>
        {
            var camera = new SceneObject(w, "ShotCamera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(1, 0, 0);
            camera.SceneObject.SetActive(false);
            capturer = new SceneObject(w, "capturer").AddComponent<Capturer>();
            capturer.Camera = camera;
        })]);

        using var host = new DesktopHost(world);
        Assert.Null(host.Run(maxFrames: 4, screenshotPath: null));

        var shot = capturer!.Shot!;
        Assert.Equal(capturer.Screen, (shot.Width, shot.Height));
        byte[] pixels = shot.ReadPixels();
        // Pixels are four bytes, so a step of 4 × 97 samples every 97th pixel and stays on a red
        // byte: offsets 0, 388, 776.
        for (int at = 0; at < pixels.Length; at += 4 * 97)
        {
            Assert.True(pixels[at] == 255 && pixels[at + 1] == 0 && pixels[at + 2] == 0, $"pixel {at / 4} is {pixels[at]}, {pixels[at + 1]}, {pixels[at + 2]}");
        }
    }
}
