/*
 * Checks that TextMesh objects become screen-space glyph commands for a camera. The constructor
 * starts a headless host with a 400 x 800 screen and one camera; Text() places a text in that
 * world, and Drawn() rebuilds the draw list and returns that camera's glyphs. Texts must therefore
 * be placed, and layers set, before Drawn() is called.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

/// <summary>3D text laid out as screen characters for each camera that sees it.</summary>
public sealed class TextMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FrameDrawList _list;
    private readonly Camera _camera;

    public TextMeshTests()
    {
        _host.Start();
        _host.World.Screen.Width = 400;
        _host.World.Screen.Height = 800;
        _camera = new SceneObject(_host.World, "camera").AddComponent<Camera>();
        _list = new FrameDrawList(_host.World);
    }

    public void Dispose() => _host.Dispose();

    private TextMesh Text(Vector3 at, float scale, string text = "AB")
    {
        var obj = new SceneObject(_host.World, "text");
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(scale);
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = 40;
        return mesh;
    }

    private IReadOnlyList<UIDrawCommand> Drawn()
    {
        _list.Build();
        return _list.Cameras[0].WorldText;
    }

    [Fact]
    public void Text_in_front_is_centred_on_its_screen_point_and_sized_by_scale_and_distance()
    {
        // The camera looks along negative Z, so -10 is ten units in front of it.
        Text(new Vector3(0, 0, -10), 0.01f);
        var glyphs = Drawn();

        Assert.Equal(2, glyphs.Count);
        // 40 font units of 0.01 world units, 10 units away with a 60 degree view of 800 pixels.
        float expected = 40 * 0.01f * 800 / (2 * 10 * MathF.Tan(MathF.PI / 6));
        // 40 x 0.01 is 0.4 units; 0.4 x 800 / 11.55 gives about 27.7 pixels.
        Assert.Equal(expected, glyphs[0].FontSize, 2);
        // Averages the left edge of the first glyph and the right edge of the second, taking a
        // glyph as 0.6 of its size wide. The screen's centre is at 200, with 30 pixels allowed
        // either way.
        float middle = (glyphs[0].P0.X + glyphs[1].P0.X + glyphs[1].FontSize * 0.6f) / 2;
        Assert.InRange(middle, 170, 230);
        Assert.True(glyphs[0].P0.X < 200 && glyphs[1].P0.X > glyphs[0].P0.X);
    }

    [Fact]
    public void Text_behind_the_camera_off_its_layers_or_scaled_to_nothing_is_not_drawn()
    {
        // Three texts, each with one reason to be hidden: behind the camera, zero scale, and a
        // layer missing from the mask.
        Text(new Vector3(0, 0, 10), 0.01f);
        Text(new Vector3(0, 0, -10), 0f);
        var hidden = Text(new Vector3(0, 0, -10), 0.01f);
        hidden.SceneObject.Layer = 3;
        _camera.CullingMask = ~(1 << 3);

        Assert.Empty(Drawn());
    }
}
