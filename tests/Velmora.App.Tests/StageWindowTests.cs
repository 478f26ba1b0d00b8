using Raylib_cs;

namespace Velmora.App.Tests;

public class StageWindowTests
{
    // Only the stage, its crowd brought near the main camera: green dancers on the default grey.
    private const string CrowdScript = """
        local StageSample = require "StageSample"
        function Main()
          StageSample.Start()
          CAPTURE
        end
        """;

    private static string Scripts(string folder, string capture)
    {
        string scripts = Path.Combine(folder, "Lua");
        Directory.CreateDirectory(scripts);
        string stage = File.ReadAllText(Path.Combine(SampleWindowTests.UIAssets(), "Lua", "StageSample.lua"));
        // One colour for every dancer, so the picture can be counted.
        stage = stage.Replace("Color.New(1, 0.3, 0.4, 1)", "Color.New(0, 1, 0, 1)").Replace("Color.New(0.3, 0.8, 1, 1)", "Color.New(0, 1, 0, 1)")
            .Replace("Color.New(1, 0.85, 0.3, 1)", "Color.New(0, 1, 0, 1)").Replace("Vector3.New(0, 0, -40)", "Vector3.New(0, -1, -12)");
        File.WriteAllText(Path.Combine(scripts, "StageSample.lua"), stage);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), CrowdScript.Replace("CAPTURE", capture));
        return scripts;
    }

    private static int Green(Image image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.G > 60 && c.R < 40 && c.B < 40)
                {
                    count++;
                }
            }
        }
        return count;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_crowd_shows_its_copies_and_the_capture_matches_the_window_without_its_buttons()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-stage-shot-").FullName;
        try
        {
            string capture = Path.Combine(folder, "captures").Replace("\\", "/", StringComparison.Ordinal);
            string script = $$"""
                local camera = Camera.Main.SceneObject
                local shot = camera:AddComponent(typeof(UnlimitedScreenShot))
                shot.ResultPath = "{{capture}}"
                coroutine.wrap(function() for _ = 1, 5 do WaitForEndOfFrame() end shot:Capture() end)()
                """;
            string shot = Path.Combine(folder, "stage.png");
            SampleWindowTests.Screenshot(shot, Scripts(folder, script));
            var window = Raylib.LoadImage(shot);
            var picture = Raylib.LoadImage(Path.Combine(capture, "unlimited_capture_0.png"));
            try
            {
                Assert.Equal((window.Width, window.Height), (picture.Width, picture.Height));
                // Copies spread over the whole window, not one.
                int w = window.Width, h = window.Height;
                Assert.True(Green(window, 0, 0, w / 2, h / 3) > 200, "no dancers in the upper left");
                Assert.True(Green(window, w / 2, h * 2 / 3, w, h) > 200, "no dancers in the lower right");
                // The upper third holds no button: there the capture is the window. The dancers step one key
                // a frame and the capture comes a few frames before the last one, so the counts agree only
                // roughly; an empty capture or another camera's view is far off.
                Assert.Equal(Green(window, 0, 0, w, h / 3), Green(picture, 0, 0, w, h / 3), (a, b) => Math.Abs(a - b) <= a / 4);
            }
            finally
            {
                Raylib.UnloadImage(window);
                Raylib.UnloadImage(picture);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
