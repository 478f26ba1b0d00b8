/*
 * Takes screenshots through SampleWindowTests.Screenshot and judges them by counting pixels of
 * known colours. One test looks for the colours of the avatars' skin, clothes and hair; the other
 * compares two shots, one with the sample's scripts as they are and one with a single call in them
 * changed. Each test keeps its files in its own temporary folder and deletes it even when a check
 * fails.
 */
using Raylib_cs;
using Velmora.Testing;

namespace Velmora.App.Tests;

public class AvatarSceneWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void A_screenshot_of_the_app_shows_both_avatars_dressed_and_the_hair_in_its_configured_colour()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-avatar-shot-").FullName;
        string shot = Path.Combine(folder, "avatars.png");
        SampleWindowTests.Screenshot(shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Skin of both bodies, the female's red dress, the male's blue suit, and the female's hair in
            // entry 1 of the hair-colour table (#7A4A24), which the dress record names.
            Assert.True(SampleWindowTests.Count(image, 255, 214, 184) > 100, "the bodies are missing");
            Assert.True(SampleWindowTests.Count(image, 204, 51, 64) > 50, "the red dress is missing");
            // The suit stands mostly behind the wall, and the fog and outlines take a few of its pixels.
            Assert.True(SampleWindowTests.Count(image, 51, 89, 204) > 30, "the blue suit is missing");
            // The hair entry #7A4A24 in decimal: 7A is 122, 4A is 74 and 24 is 36.
            Assert.True(SampleWindowTests.Count(image, 122, 74, 36) > 40, "the brown hair is missing");
        }
        finally
        {
            // The image's pixels are in native memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }

    // The default silhouette colour of the occluded pass.
    private const int SilhouetteR = 89, SilhouetteG = 191, SilhouetteB = 255;

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_avatar_behind_the_wall_shows_its_silhouette_through_it_only_with_the_occluded_flag_on()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-occluded-shot-").FullName;
        try
        {
            string on = Path.Combine(folder, "on.png");
            SampleWindowTests.Screenshot(on);
            string scripts = Path.Combine(folder, "Lua");
            Directory.CreateDirectory(scripts);
            foreach (string file in Directory.GetFiles(Path.Combine(SampleWindowTests.UIAssets(), "Lua"), "*.lua"))
            {
                // The replacement needs the call spelled exactly so in the scripts. If it is
                // spelled otherwise there, the copies stay unchanged, the second shot keeps its
                // silhouette and the check on the flag being off fails.
                File.WriteAllText(Path.Combine(scripts, Path.GetFileName(file)), File.ReadAllText(file).Replace("SetGlobalOccluded(true)", "SetGlobalOccluded(false)", StringComparison.Ordinal));
            }
            string off = Path.Combine(folder, "off.png");
            SampleWindowTests.Screenshot(off, scripts);

            int withFlag = SilhouettePixels(on);
            int withoutFlag = SilhouettePixels(off);
            Assert.True(withFlag > 100, $"no silhouette with the flag on ({withFlag} pixels)");
            // A few stray pixels of the colour are tolerated; the gap between under 20 here and
            // over 100 above keeps the two cases apart.
            Assert.True(withoutFlag < 20, $"a silhouette with the flag off ({withoutFlag} pixels)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int SilhouettePixels(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            return SampleWindowTests.Count(image, SilhouetteR, SilhouetteG, SilhouetteB);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
