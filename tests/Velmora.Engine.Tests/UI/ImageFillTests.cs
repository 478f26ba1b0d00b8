using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public class ImageFillTests
{
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.375f, 3)]
    [InlineData(0.3f, 3)]
    [InlineData(0f, 0)]
    public void A_filled_image_draws_wedges_clockwise_from_the_top_as_far_as_its_fill_reaches(float fill, int wedges)
    {
        using var scene = new UiScene();
        // 100 x 100 at the screen centre (200, 400).
        var image = UiScene.Element(scene.CanvasRect.Transform, "ring", new(100, 100), Vector2.Zero).SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = fill;

        var commands = UIFrame.Build(scene.World).Batches.SelectMany(b => b.Commands).ToList();

        Assert.Equal(wedges, commands.Count);
        if (wedges == 0)
        {
            return;
        }
        // Each wedge runs from the centre along the edge; the first starts straight up.
        Assert.All(commands, c => Assert.Equal(new Vector2(200, 400), c.P0));
        Assert.Equal(new Vector2(200, 450), commands[0].P1);
        Assert.Equal(new Vector2(250, 450), commands[0].P2);
        // The last one ends on the edge where the sweep does.
        var end = commands[^1].P2;
        float angle = fill * MathF.Tau;
        var expected = new Vector2(200, 400) + 50 * new Vector2(MathF.Sin(angle), MathF.Cos(angle)) / MathF.Max(MathF.Abs(MathF.Sin(angle)), MathF.Abs(MathF.Cos(angle)));
        Assert.Equal(expected.X, end.X, 2);
        Assert.Equal(expected.Y, end.Y, 2);
    }
}
