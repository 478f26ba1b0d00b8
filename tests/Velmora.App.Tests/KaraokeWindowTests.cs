using System.Diagnostics;
using Raylib_cs;
using Velmora.Testing;

namespace Velmora.App.Tests;

/// <summary>The sample's lyric line and name plates in the window.</summary>
public class KaraokeWindowTests
{
    // The sample lyric line's sweep colour and the name plates' colour.
    private const int SweepR = 255, SweepG = 60, SweepB = 180;
    private const int PlateR = 255, PlateG = 230, PlateB = 0;

    private static string Shot(string folder, int frames, string scripts)
    {
        string shot = Path.Combine(folder, $"frame{frames}.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.App.dll"), "--scripts", scripts, "--data-dir", PrivateDataFolder.Path, "--frames", frames.ToString(), "--screenshot", shot })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output + stderr.Result);
        return shot;
    }

    /// <summary>Pixels of a colour in a part of the image (fractions of its width, and of its height from the top), and the rightmost one's x.</summary>
    private static (int Count, int Right) Find(string shot, int r, int g, int b, float from = 0, float to = 1, float top = 0, float bottom = 1)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            int count = 0, right = -1;
            for (int y = (int)(top * image.Height); y < (int)(bottom * image.Height); y++)
            {
                for (int x = (int)(from * image.Width); x < (int)(to * image.Width); x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40)
                    {
                        count++;
                        right = Math.Max(right, x);
                    }
                }
            }
            return (count, right);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_lyric_lines_sweep_grows_left_to_right_as_the_song_plays_and_both_avatars_carry_plates()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-karaoke-shot-").FullName;
        try
        {
            // The song clock steps a thirtieth of a second each frame, so the song time does not hang on
            // how fast a busy machine draws; the first line runs four seconds, and these fall a second
            // apart inside it. The voice room stays out: its singer's position messages come on the
            // real clock and would move the line.
            string scripts = Path.Combine(folder, "Lua");
            Directory.CreateDirectory(scripts);
            foreach (string file in Directory.GetFiles(Path.Combine(SampleWindowTests.UIAssets(), "Lua"), "*.lua"))
            {
                string text = File.ReadAllText(file).Replace("deltaTime * 1000", "1000 / 30", StringComparison.Ordinal)
                    .Replace("  SampleVoice.Start()\n", "", StringComparison.Ordinal);
                File.WriteAllText(Path.Combine(scripts, Path.GetFileName(file)), text);
            }
            // The line sits above the bottom bar, below the avatars (one wears the same pink).
            var sweeps = new[] { 20, 50, 80 }.Select(frames => Find(Shot(folder, frames, scripts), SweepR, SweepG, SweepB, top: 0.76f, bottom: 0.83f)).ToList();

            Assert.True(sweeps[0].Count > 0, "no swept part at the first time");
            Assert.True(sweeps[0].Right < sweeps[1].Right && sweeps[1].Right < sweeps[2].Right,
                $"the swept part does not grow rightward: {string.Join(", ", sweeps.Select(s => s.Right))}");
            Assert.True(sweeps[0].Count < sweeps[1].Count && sweeps[1].Count < sweeps[2].Count,
                $"the swept part does not grow: {string.Join(", ", sweeps.Select(s => s.Count))}");
            string last = Path.Combine(folder, "frame80.png");
            Assert.True(Find(last, PlateR, PlateG, PlateB, 0, 0.5f).Count > 20, "no plate over the left avatar");
            Assert.True(Find(last, PlateR, PlateG, PlateB, 0.5f, 1).Count > 20, "no plate over the right avatar");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
