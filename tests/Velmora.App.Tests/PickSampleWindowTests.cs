/*
 * Checks the sample's picture picker from button to screen, in a desktop window opened inside the
 * test process. The test writes a small PNG, wraps the app's own scene so that a PickDriver is
 * added to it, and lets the host run a fixed number of frames. The driver acts from inside the
 * frame loop, and the test then judges the finished run by the printed lines and a screenshot.
 */
using Framework.UI;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.App.Tests;

[Collection(InProcessWindowCollection.Name)]
public sealed class PickSampleWindowTests
{
    /// <summary>Presses the sample's pick button, then drops the picture on the window, as a user would.</summary>
    private sealed class PickDriver : Component
    {
        public string Picture = "";

        private int _frames;

        protected override void OnFrame()
        {
            // Counts from 1, and the steps must keep this order: the storage screen opens on frame
            // 3, its pick button is pressed on frame 5 and the drop follows on frame 6, when the
            // dialog is waiting for a file.
            _frames++;
            if (_frames == 3)
            {
                // The picker lives on the storage screen.
                FUI.Instance!.uiRoot!.Normal!.FindChild("MainScreen")!.SceneObject.GetComponent<UIPanel>()!.GetButton("StoreButton")!.OnClick.Invoke();
            }
            else if (_frames == 5)
            {
                Panel(SceneObject.World).GetButton("PickButton")!.OnClick.Invoke();
            }
            else if (_frames == 6)
            {
                ((DesktopPlatform)SceneObject.World.Platform).DropFiles([Picture]);
            }
        }
    }

    private static UIPanel Panel(World world) => world.Find("PickPanel")!.GetComponent<UIPanel>()!;

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_picture_dropped_on_the_open_file_dialog_becomes_the_head_icon_beside_the_pick_button()
    {
        using var folder = new TempFolder();
        string picture = Path.Combine(folder.Path, "me.png");
        var rgba = Enumerable.Range(0, 8 * 8).SelectMany(_ => new byte[] { 20, 200, 180, 255 }).ToArray();
        File.WriteAllBytes(picture, TextureEncoder.EncodeToPng(Texture.FromPixels("me", 8, 8, rgba)));
        // Keeps the app scene's name and build steps, so the driver is the only addition. Picture
        // is set while the scene is built, well before frame 6 reads it.
        var scene = new SceneDefinition(AppScene.Definition.Name, world =>
        {
            AppScene.Definition.Build(world);
            new SceneObject(world, "PickDriver").AddComponent<PickDriver>().Picture = picture;
        });
        var output = new StringWriter();
        using var host = new DesktopHost(new World(PrivateDataFolder.Settings(), [scene]) { Out = output });
        string shot = Path.Combine(folder.Path, "shot.png");

        Assert.Null(host.Run(maxFrames: 40, screenshotPath: shot));

        string printed = output.ToString();
        Assert.Contains("Sample: picture picked", printed);
        Assert.Contains("Sample: picked head icon shown 8x8", printed);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Count samples one pixel in four, so over 100 hits stand for some 400 pixels: the
            // 64-pixel picture must be drawn enlarged to pass.
            Assert.True(SampleWindowTests.Count(image, 20, 200, 180) > 100, "the picked picture is not on the screen");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
