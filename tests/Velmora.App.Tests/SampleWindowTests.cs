/*
 * Tests the sample's windows in two ways. The headless test steps the app scene in this process
 * and drives it with simulated mouse and text input, then checks the state of the panels. The
 * screenshot tests start the app as a separate process on a scripts folder that opens one window,
 * and count pixels of known colours in the picture it saves. ScriptsOpening, Screenshot and Count
 * are the stages of that second path, in this order.
 */
using System.Diagnostics;
using System.Numerics;
using Framework.UI;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.App.Tests;

public class SampleWindowTests
{
    /// <summary>Centre of a graphic on the screen, in the engine's bottom-up pixels.</summary>
    /// <summary>The packaged scripts copied under the folder, with an entry that opens just that module's window.</summary>
    private static string ScriptsOpening(string folder, string module)
    {
        // The folder must not hold a Lua folder with these scripts yet, as File.Copy throws on a
        // file that exists. Only scripts directly in the source folder are copied, not those in
        // subfolders.
        string scripts = Path.Combine(folder, "Lua");
        Directory.CreateDirectory(scripts);
        foreach (string file in Directory.GetFiles(Path.Combine(UIAssets(), "Lua"), "*.lua"))
        {
            File.Copy(file, Path.Combine(scripts, Path.GetFileName(file)));
        }
        // Written after the copying, so that it replaces a packaged Main.lua instead of colliding
        // with it. For ListWindow the entry requires that module and its Main calls Open.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), $"local M = require \"{module}\"\nfunction Main() M.Open() end\n");
        return scripts;
    }

    private static Vector2 CentreOf(Component control)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 50) and
        // (300, 90) give (200, 70). The result goes straight into MousePosition.
        var corners = control.SceneObject.GetComponent<RectTransform>()!.WorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void The_sample_window_opens_on_the_normal_layer_and_its_button_greets_the_name_typed()
    {
        using var host = new HeadlessHost([AppScene.Definition], Velmora.Testing.PrivateDataFolder.Settings());
        host.Start();
        host.Step(2);
        var root = FUI.Instance!.uiRoot!;
        var main = root.Normal!.FindChild("MainScreen")!.SceneObject.GetComponent<UIPanel>()!;
        Assert.Equal(MonoUI.EnterName, main.preAnimator);
        Assert.Contains(root.UICamera!, host.World.Find(UIRoot.MainCameraName)!.GetComponent<Camera>()!.OverlayStack);

        var input = host.World.UI.Input;
        // Press and release each get a step of their own, so the UI sees the button go down in one
        // frame and up in the next. A click therefore advances the world by two frames.
        void Click(Vector2 at)
        {
            input.MousePosition = at;
            input.MouseDown = true;
            host.Step();
            input.MouseDown = false;
            host.Step();
        }
        // The main screen's More button opens the sample window on a screen of its own.
        Click(CentreOf(main.GetButton("MoreButton")!));
        Assert.False(main.SceneObject.ActiveSelf);
        var view = host.World.Find("SampleWindow")!.GetComponent<UIPanel>()!;
        // The click gives the field the focus, so it has to come before the typing.
        Click(CentreOf(view.GetInputField("NameInput")!));
        input.Type("Mia");
        host.Step();
        Click(CentreOf(view.GetButton("OkButton")!));

        Assert.Equal("你好，Mia!", view.GetText("Title")!.Text);
        Assert.Equal(MonoUI.EnterName, view.preAnimator);
        Assert.True(view.GetUAComponent("Logo")!.IsPlaying());

        // Its screen's back button closes both and brings the main screen back.
        Click(CentreOf(host.World.Find("MoreScreen")!.GetComponent<UIPanel>()!.GetButton("BackButton")!));
        // The sample window is gone from the world once closed, while the main screen was only
        // deactivated. That is why the main panel fetched at the start can still be used here and
        // after the list window.
        Assert.Null(host.World.Find("SampleWindow"));
        Assert.True(main.SceneObject.ActiveSelf);

        // The list button opens the list window in place of the main screen; its back button closes it.
        Click(CentreOf(main.GetButton("ListButton")!));
        var list = root.Normal.FindChild("ListWindow")!.SceneObject.GetComponent<UIPanel>()!;
        Assert.Equal(10000, list.GetUIList("Rows")!.numItems);
        Click(CentreOf(list.GetButton("BackButton")!));
        Assert.Null(root.Normal.FindChild("ListWindow"));
        Assert.True(main.SceneObject.ActiveSelf);
    }

    internal static void Screenshot(string shot, string? scripts = null)
    {
        // Runs the app that lies beside the test binaries and returns once it has exited; a
        // non-zero exit code fails the test with what the app printed. Without a scripts folder
        // the option is left out and the app chooses its own.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.App.dll"));
        if (scripts is not null)
        {
            start.ArgumentList.Add("--scripts");
            start.ArgumentList.Add(scripts);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(PrivateDataFolder.Path);
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(shot);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the app blocked on a full error pipe
        // and this test waiting for its output.
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output + stderr.Result);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_screenshot_of_the_sample_window_shows_its_logo_button_and_text()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-app-shot-").FullName;
        string scripts = ScriptsOpening(folder, "SampleWindow");
        string shot = Path.Combine(folder, "app.png");
        Screenshot(shot, scripts);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The logo's red, the button's blue and the title's white are all on the screen.
            Assert.True(Count(image, 233, 75, 60) > 500, "the red image is missing");
            Assert.True(Count(image, 60, 140, 233) > 500, "the blue button is missing");
            Assert.True(Count(image, 255, 255, 255) > 50, "the text is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_screenshot_of_the_list_window_shows_its_rows()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-list-shot-").FullName;
        string scripts = ScriptsOpening(folder, "ListWindow");
        string shot = Path.Combine(folder, "list.png");
        Screenshot(shot, scripts);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The two row bands, the chat bubbles' green and the rows' white text.
            Assert.True(Count(image, 46, 112, 181) > 300, "the first band of rows is missing");
            // The two band colours differ by 15, 20 and 33 in red, green and blue. Only the blue
            // gap is beyond what Count tolerates, so blue alone keeps one band from being counted
            // as the other.
            Assert.True(Count(image, 61, 92, 148) > 300, "the second band of rows is missing");
            Assert.True(Count(image, 63, 166, 90) > 200, "the chat rows are missing");
            Assert.True(Count(image, 255, 255, 255) > 50, "the text is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_screenshot_of_the_chat_window_shows_bubbles_on_both_sides_over_the_grid()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-chat-shot-").FullName;
        string scripts = ScriptsOpening(folder, "ChatWindow");
        string shot = Path.Combine(folder, "chat.png");
        Screenshot(shot, scripts);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The own side's green bubbles stand right of the middle, the other side's grey ones left of it.
            int middle = image.Width / 2;
            // The column filter limits the count to one half of the picture, so a bubble on the
            // wrong side does not help; the middle column belongs to neither half.
            Assert.True(Count(image, 63, 166, 90, x => x > middle) > 200, "the own side's bubbles are missing");
            // White text is not taken for this grey: 255 is 27 away from 228 and 25 from 230, both
            // outside the tolerance.
            Assert.True(Count(image, 228, 230, 238, x => x < middle) > 200, "the other side's bubbles are missing");
            Assert.True(Count(image, 233, 162, 59) > 500, "the grid cells are missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The packaged data folder of the source tree.</summary>
    internal static string UIAssets()
    {
        // Climbs from the test's output folder to the root of the drive and takes the first folder
        // that holds this script. Looking for a known file rather than just a folder named assets
        // avoids stopping at an unrelated one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Lua", "ListWindow.lua")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("assets/Lua/ListWindow.lua not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Samples every second pixel of every second row, about a quarter of the image, so a threshold
    /// of 500 stands for roughly 2000 pixels. The column filter, when given, receives the x
    /// position and skips the pixels it refuses.
    /// </summary>
    internal static int Count(Raylib_cs.Image image, int r, int g, int b, Func<int, bool>? column = null)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                if (column is not null && !column(x))
                {
                    continue;
                }
                var c = Raylib.GetImageColor(image, x, y);
                // Each channel must be less than 24 away, which leaves room for blending and
                // smoothed edges: a red of 233 accepts 210 to 255.
                if (Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
