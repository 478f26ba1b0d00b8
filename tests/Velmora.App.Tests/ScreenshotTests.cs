/*
 * Runs the app in a process of its own with the screenshot option and judges it by the picture
 * file, the exit code and standard error. Take serves the tests that expect success: it runs the
 * app, demands exit code 0 and hands back a Raylib image, which the calling test must unload, so
 * the checks sit in try/finally blocks. The test of failing saves calls AppProcess.Run itself,
 * because there a non-zero exit code is the expected result. Pixel rows count from the top of the
 * picture.
 */
using Raylib_cs;
using Velmora.Engine.Desktop;

namespace Velmora.App.Tests;

[Trait("Category", "Window")]
public class ScreenshotTests
{
    /// <summary>Runs the app in a window for the screenshot and loads the picture it saved.</summary>
    private static Image Take(TempFolder folder, Dictionary<string, string?> environment, params string[] args)
    {
        string shot = Path.Combine(folder.Path, "shot.png");
        var (exitCode, output, errors) = AppProcess.Run(
            AppContext.BaseDirectory, environment, [.. args, "--data-dir", PrivateDataFolder.Path, "--screenshot", shot]);
        // The app's own output becomes the failure message, so a run that broke before saving
        // explains itself here and not as an image that fails to load.
        Assert.True(exitCode == 0, output + errors);
        return Raylib.LoadImage(shot);
    }

    [WindowFact]
    public void The_first_frame_fills_the_whole_window()
    {
        using var folder = new TempFolder();
        var image = Take(folder, [], "--frames", "1");
        try
        {
            // Portrait at the design ratio of 856 by 1852.
            Assert.True(image.Width > 0 && image.Width == image.Height * 856 / 1852, $"{image.Width} x {image.Height}");
            // Each quarter shows the scene: parts of the window the frame was not drawn into read back black.
            foreach (var (left, top) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
            {
                int black = 0, all = 0;
                // Top 0 covers rows 0 to half the height and top 1 the rest; steps of 2 both ways
                // sample about one pixel in four.
                for (int y = top * image.Height / 2; y < (top + 1) * image.Height / 2; y += 2)
                {
                    for (int x = left * image.Width / 2; x < (left + 1) * image.Width / 2; x += 2)
                    {
                        all++;
                        if (Raylib.GetImageColor(image, x, y) is { R: 0, G: 0, B: 0 })
                        {
                            black++;
                        }
                    }
                }
                // Fewer than a tenth may be black: of 1000 samples 99 pass and 100 fail. An empty
                // picture fails too, since 0 is not below 0.
                Assert.True(black * 10 < all, $"{black} of {all} sampled pixels of the quarter at ({left}, {top}) are black");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_frame_rate_overlay_is_drawn_only_when_the_setting_asks_for_it()
    {
        // Scripts that draw nothing: the corner the overlay takes, where the list window has its back
        // button, shows only what the scene draws there.
        using var folder = new TempFolder();
        folder.Write("Lua/Main.lua", "function Main() end");
        string scripts = Path.Combine(folder.Path, "Lua");

        var plain = Take(folder, new() { [Velmora.Engine.RunSettings.ShowFpsVariable] = null }, "--scripts", scripts, "--frames", "2");
        try
        {
            // The bottom right pixel stands for the bare scene, so the check holds only while the
            // scene draws one flat colour there and in the top left corner.
            var background = Raylib.GetImageColor(plain, plain.Width - 1, plain.Height - 1);
            for (int y = 0; y < 60; y++)
            {
                for (int x = 0; x < 200; x++)
                {
                    var pixel = Raylib.GetImageColor(plain, x, y);
                    Assert.True(pixel.R == background.R && pixel.G == background.G && pixel.B == background.B, $"({x}, {y}) is drawn over");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(plain);
        }

        // This run writes over the first picture's file, which is harmless because that picture
        // was already loaded and checked.
        var withRate = Take(folder, new() { [Velmora.Engine.RunSettings.ShowFpsVariable] = "1" }, "--scripts", scripts, "--frames", "2");
        try
        {
            // The overlay's text is drawn in Raylib's white (245, 245, 245).
            Assert.True(SampleWindowTests.Count(withRate, 245, 245, 245) > 20, "the overlay is missing");
        }
        finally
        {
            Raylib.UnloadImage(withRate);
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_saved_is_one_line_on_standard_error_and_exit_4()
    {
        using var folder = new TempFolder();
        string blocker = folder.Write("blocker", "a file where a folder is wanted");
        string existingFolder = Directory.CreateDirectory(Path.Combine(folder.Path, "folder")).FullName;
        // Two ways to fail: the parent of the path is a file, so no folder can be made there, and
        // the path itself is a folder, so no file can be written.
        var cases = new[]
        {
            (Path.Combine(blocker, "shot.png"), $"the folder '{blocker}' could not be made: "),
            (existingFolder, $"'{existingFolder}' could not be written"),
        };
        foreach (var (path, reason) in cases)
        {
            var (exitCode, _, errors) = AppProcess.Run("--frames", "1", "--data-dir", PrivateDataFolder.Path, "--screenshot", path);

            Assert.Equal((int)ExitCode.ScreenshotFailed, exitCode);
            Assert.StartsWith("Velmora: --screenshot: " + reason, errors);
            // TrimEnd drops the closing line break, which would otherwise count as a second, empty
            // line.
            Assert.Single(errors.TrimEnd().Split('\n'));
        }
    }
}
