/*
 * Checks three behaviours through a world stepped by hand: a grid highlight, an arrow launcher and
 * a screen capture. The constructor builds one orthographic camera that all tests share, and mouse
 * positions are given in world units and turned into pixels through it. Each test sets input or
 * calls a component, then steps the host, because results are only there after a step.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Render.Effects;

public sealed class DeveloperBehaviourTests : IDisposable
{
    private readonly SystemFixture _fx = new();
    private readonly Camera _camera;

    /// <summary>
    /// A height of 2 × 4.5 = 9 units at 1600 by 900 gives a view 16 units wide, so one unit is 100
    /// pixels and the 16 by 9 grid fills the screen.
    /// </summary>
    public DeveloperBehaviourTests()
    {
        _fx.World.Screen.Width = 1600;
        _fx.World.Screen.Height = 900;
        var obj = new SceneObject(_fx.World, "Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, 10);
        _camera = obj.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 4.5f;
    }

    public void Dispose() => _fx.Dispose();

    private void MouseAtWorld(float x, float y)
    {
        var screen = _camera.WorldToScreenPoint(new Vector3(x, y, 0));
        _fx.World.UI.Input.MousePosition = new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Column is x + 8 and row is y + 4.5, both cut toward zero. The first case lies left of the
    /// screen: -8.2 + 8 = -0.2 gives column 0, where rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData(-8.2f, 0f, 0, 4)]
    [InlineData(0.6f, 0.4f, 8, 4)]
    [InlineData(7.9f, -4.4f, 15, 0)]
    public void The_grid_highlights_the_cell_under_the_mouse_truncating_toward_zero(float x, float y, int column, int row)
    {
        var grid = new SceneObject(_fx.World, "Grid").AddComponent<Grid>();
        MouseAtWorld(x, y);
        _fx.Host.Step();
        Assert.Equal((column, row), grid.HighlightedCell);
        Assert.Equal(new Vector3(0.5f, 0, 0), grid.CellCentre(8, 4));
        var draws = _fx.World.Graphics.InstancedDraws;
        Assert.Equal(16 * 9, draws.Count);
        Assert.Single(Enumerable.Range(0, draws.Count), i => draws[i].Properties == grid.highlightedCellMaterialProperties);
    }

    [Fact]
    public void E_launches_a_copy_of_the_arrow_toward_the_mouse_at_the_force()
    {
        var arrow = new SceneObject(_fx.World, "Arrow");
        arrow.AddComponent<Rigidbody2D>();
        arrow.SetActive(false);
        var aimer = new SceneObject(_fx.World, "Aimer").AddComponent<ProjectileMotion>();
        (aimer.arrow, aimer.force) = (arrow, 10);
        MouseAtWorld(3, 4);
        _fx.Host.Step();
        Assert.Equal(MathF.Atan2(4, 3), aimer.theta, 4);
        Assert.Null(aimer.Launched);

        _fx.World.Input.SetKeyHeld('e', true);
        _fx.Host.Step();
        _fx.Host.Step();
        var launched = aimer.Launched!;
        Assert.Equal(10, aimer.velocity, 4);
        Assert.True(launched.ActiveSelf);
        // The inactive template has a Rigidbody2D too, so a single result means the search leaves
        // it out and just one copy exists after two held steps.
        Assert.Single(_fx.World.FindComponents<Rigidbody2D>());
        // Held down, it does not launch again; it flies and falls.
        Assert.True(launched.Transform.Position.X > 0);
    }

    [Fact]
    public void Captures_write_one_file_under_the_folder_holding_the_last()
    {
        using var folder = new TempFolder();
        var shot = _camera.SceneObject.AddComponent<UnlimitedScreenShot>();
        shot.ResultPath = folder.Path;
        _fx.Host.Step();
        shot.Capture();
        _fx.Host.Step();
        _camera.BackgroundColor = new Color(1, 0, 0);
        shot.Capture();
        _fx.Host.Step();
        // Two captures leave one file, and its red first pixel shows that the second overwrote the
        // first.
        var file = Assert.Single(Directory.GetFiles(folder.Path));
        Assert.Equal(Path.Combine(folder.Path, "unlimited_capture_0.png"), file);
        var picture = TextureDecoder.Decode("capture", File.ReadAllBytes(file));
        Assert.Equal((1600, 900), (picture.Width, picture.Height));
        Assert.Equal(255, picture.ReadPixels()[0]);
        Assert.Equal(0, picture.ReadPixels()[1]);
    }
}
