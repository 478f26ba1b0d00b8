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
            Assert.True(SampleWindowTests.Count(image, 51, 89, 204) > 50, "the blue suit is missing");
            Assert.True(SampleWindowTests.Count(image, 122, 74, 36) > 40, "the brown hair is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(folder, recursive: true);
        }
    }
}
