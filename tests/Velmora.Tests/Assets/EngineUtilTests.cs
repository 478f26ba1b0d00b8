/*
 * Checks the static EngineUtil helpers against a running headless engine: sizes, paths, object
 * search, layers, copies, preferences, input, screen conversions, text width and the clipboard.
 * EngineUtil is handed no world in these calls, so the host started in the constructor supplies
 * the scene, input and screen they read. xUnit creates a new instance of the class for each test
 * case, so a case starts with its own folder and host, and Dispose ends both. Small helpers at the
 * end build child objects and compare vectors with a tolerance.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Core;

public sealed class EngineUtilTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the host takes
    /// its settings from it.
    /// </summary>
    private readonly TestFolder _folder = new();
    private readonly HeadlessHost _host;

    public EngineUtilTests()
    {
        _host = new HeadlessHost(settings: _folder.Settings);
        _host.Start();
    }

    public void Dispose()
    {
        // The host goes first, as its settings point into the folder.
        _host.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(200, 100, 100, 100, 100, 50)]
    [InlineData(100, 200, 100, 100, 50, 100)]
    [InlineData(300, 100, 200, 100, 200, 66)]
    [InlineData(50, 50, 100, 200, 100, 100)]
    [InlineData(0, 50, 100, 100, 0, 0)]
    public void Clamp_size_fits_inside_the_limit_keeping_the_aspect_and_truncating(float w, float h, float maxW, float maxH, float expectW, float expectH)
    {
        // The smaller of the two ratios scales both sides: 300 by 100 in 200 by 100 gives 2/3, so
        // 200 by 66.67, cut to 66. A size below the limit grows, as 50 by 50 in 100 by 200 becomes
        // 100 by 100. A width of 0 gives zero for both sides instead of a division by zero.
        Assert.Equal(new Vector2(expectW, expectH), EngineUtil.GetClampSize(new Vector2(w, h), new Vector2(maxW, maxH)));
    }

    [Theory]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    [InlineData("voice/a.mp3", "/voice/a.mp3")]
    [InlineData("/voice/a.mp3", "/voice/a.mp3")]
    public void Folder_paths_put_one_slash_before_the_file_name(string? name, string tail)
    {
        // A null or empty name gives the folder with a trailing slash, and a slash already in
        // front of the name isn't doubled.
        Assert.Equal(_folder.Data + tail, EngineUtil.GetDownloadPath(name));
        Assert.Equal(Folders.StreamingAssets + tail, EngineUtil.GetStreamAssetPath(name));
    }

    [Fact]
    public void Find_walks_names_from_the_scene_or_below_a_parent()
    {
        var ui = new SceneObject("UI");
        var panel = Child(ui, "Panel");
        var button = Child(panel, "Button");
        var hidden = Child(panel, "Hidden");
        // Hidden is switched off so that Badge below it exists but is inactive; the two ways of
        // searching differ on it.
        hidden.SetActive(false);
        var badge = Child(hidden, "Badge");
        button.AddComponent<Marker>();

        Assert.Same(ui, EngineUtil.Find("UI"));
        Assert.Same(button, EngineUtil.Find("UI/Panel/Button"));
        Assert.Same(button, EngineUtil.Find("Panel/Button", ui.Transform));
        // A path may start at an object that isn't a root of the scene.
        Assert.Same(panel, EngineUtil.Find("Panel"));
        // Find doesn't reach below the inactive Hidden, while FindChildWithName does further down.
        Assert.Null(EngineUtil.Find("Badge"));
        Assert.Null(EngineUtil.Find("UI/Nothing"));
        Assert.Null(EngineUtil.Find(""));
        Assert.NotNull(EngineUtil.FindCom<Marker>("UI/Panel/Button"));
        Assert.NotNull(EngineUtil.FindCom("Button", panel.Transform, typeof(Marker)));
        // Only the object at the end of the path is asked: Panel has no Marker, and the one on its
        // child Button doesn't count.
        Assert.Null(EngineUtil.FindCom<Marker>("UI/Panel"));
        Assert.Same(badge.Transform, EngineUtil.FindChildWithName("Badge", ui.Transform));
        // The search includes the transform it starts from.
        Assert.Same(ui.Transform, EngineUtil.FindChildWithName("UI", ui.Transform));
        Assert.Null(EngineUtil.FindChildWithName("Badge", null));
    }

    [Fact]
    public void Layers_are_set_on_the_whole_subtree_by_number_or_name()
    {
        // The name has to be defined before SetLayer can look it up.
        Layers.Define(8, "Avatar");
        var root = new SceneObject("Root");
        // The leaf sits two levels down, so a change that stopped at direct children would be
        // noticed.
        var leaf = Child(Child(root, "Mid"), "Leaf");

        EngineUtil.SetLayer(root, "Avatar");
        Assert.Equal((8, 8), (root.Layer, leaf.Layer));
        EngineUtil.SetLayer(root, 3);
        Assert.Equal((3, 3), (root.Layer, leaf.Layer));
        // An empty name leaves the layers as they are and a null object is ignored, so the leaf
        // keeps 3.
        EngineUtil.SetLayer(root, "");
        EngineUtil.SetLayer(null, "Avatar");
        Assert.Equal(3, leaf.Layer);

        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(5, 5, 5);
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        // The first argument is the child and the second its new parent. The child loses its own
        // position and scale and takes over the parent's layer 3.
        EngineUtil.AddChild(other.Transform, leaf.Transform);
        Assert.Same(leaf.Transform, other.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, 3), (other.Transform.LocalPosition, other.Transform.LocalScale, other.Layer));
    }

    [Fact]
    public void Copies_of_templates_and_objects_are_new_live_objects()
    {
        // The component is found by its full type name, with + before a nested class. Renaming
        // Marker, this class or its namespace means changing this text too.
        var template = Template.Parse("{ \"name\": \"Cell\", \"components\": [ { \"type\": \"Velmora.Tests.Core.EngineUtilTests+Marker\" } ] }");
        Assert.Equal("Cell", EngineUtil.InstRes(template)!.Name);
        Assert.Null(EngineUtil.InstRes("not a template"));
        Assert.Null(EngineUtil.InstRes(null));

        var parent = new SceneObject("List");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var item = Child(parent, "Item");
        item.Transform.LocalPosition = new Vector3(0, 3, 0);
        item.AddComponent<Marker>().Count = 4;

        var copy = EngineUtil.Copy(item)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Both stand at (10, 3, 0): the parent's 10 along x plus the local 3 along y. A copy that
        // lost its parent or counted the offset twice would differ.
        Assert.Equal(item.Transform.Position, copy.Transform.Position);
        Assert.Equal(4, copy.GetComponent<Marker>()!.Count);
        Assert.Null(EngineUtil.Copy(null));
    }

    [Fact]
    public void Preferences_clipboard_and_input_reads()
    {
        EngineUtil.PPWriteBool("sound", true);
        EngineUtil.PPWriteInt("level", 5);
        Assert.True(EngineUtil.PPReadBool("sound", false));
        // The stored 5 reads as true although the default is false, so a value other than 1 counts
        // as well.
        Assert.True(EngineUtil.PPReadBool("level", false));
        Assert.True(EngineUtil.PPReadBool("missing", true));
        EngineUtil.PPWriteBool("sound", false);
        // The default is the opposite of the stored value, which shows that the stored one wins.
        Assert.False(EngineUtil.PPReadBool("sound", true));

        EngineUtil.SetCopyBuffer("hello world");
        Assert.Equal("hello", EngineUtil.GetCopyBuffer(5));
        // A limit of 0 returns the whole text, where 5 cut it to the first five characters.
        Assert.Equal("hello world", EngineUtil.GetCopyBuffer(0));
        EngineUtil.SetCopyBuffer(null);
        // A null text is read back as empty, and a limit longer than the text does no harm.
        Assert.Equal("", EngineUtil.GetCopyBuffer(3));

        var input = _host.World.Input;
        Assert.False(EngineUtil.IsTouchScreen());
        // Without a finger the position is zero, which alone can't be told from a touch at the
        // corner; IsTouchScreen and the result of GetAllTouchPos tell the two apart.
        Assert.Equal(Vector3.Zero, EngineUtil.GetFirstTouchPos());
        Assert.False(EngineUtil.GetAllTouchPos(out var none));
        Assert.Empty(none);
        input.PressFinger(0, new Vector2(1, 2));
        input.PressFinger(1, new Vector2(3, 4));
        // The presses are read after a step has taken them in.
        _host.Step();
        input.SetAxis(InputState.MouseXAxis, 0.5f);
        Assert.True(EngineUtil.IsTouchScreen());
        Assert.Equal(new Vector3(1, 2, 0), EngineUtil.GetFirstTouchPos());
        Assert.Equal(new Vector3(3, 4, 0), EngineUtil.GetLastTouchPos());
        Assert.True(EngineUtil.GetAllTouchPos(out var all));
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, 4, 0)], all);
        // The axis value of 0.5 comes back multiplied by five, as 2.5; the vertical axis was not
        // set and stays 0.
        Assert.Equal((2.5f, 0f), (EngineUtil.GetMouseX(), EngineUtil.GetMouseY()));
        // The answer depends on the machine that runs the test, so only its range is checked.
        Assert.InRange(EngineUtil.GetNetworkState(), 0, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Resizing_a_rectangle_spreads_the_change_over_its_edges_by_the_pivot(float pivotX, float pivotY)
    {
        var parent = new SceneObject("Panel").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400, 300);
        var rect = RectChild(parent, "Bar");
        rect.AnchorMin = new Vector2(0.2f, 0.1f);
        rect.AnchorMax = new Vector2(0.8f, 0.9f);
        rect.SizeDelta = new Vector2(-20, -40);
        rect.AnchoredPosition = new Vector2(7, -3);
        rect.Pivot = new Vector2(pivotX, pivotY);
        var pivotBefore = rect.PivotInParent;
        var (offsetMin, offsetMax) = (rect.OffsetMin, rect.OffsetMax);
        // The anchors span 0.6 of 400 and 0.8 of 300, which is 240 each way; adding the size delta
        // of (-20, -40) leaves 220 by 200.
        AssertClose(new Vector2(220, 200), EngineUtil.GetRTSize(rect));

        EngineUtil.SetRTSize(rect, new Vector2(260, 220));

        AssertClose(new Vector2(260, 220), EngineUtil.GetRTSize(rect));
        // The pivot point has to stay where it was in the parent, whichever edges move.
        AssertClose(pivotBefore, rect.PivotInParent);
        var change = new Vector2(40, 20);
        // For the pivot (1, 0.25) the change of (40, 20) moves the lower corner by (-40, -5) and
        // the upper one by (0, 15), which adds up to the full change.
        AssertClose(offsetMin - change * rect.Pivot, rect.OffsetMin);
        AssertClose(offsetMax + change * (Vector2.One - rect.Pivot), rect.OffsetMax);
    }

    [Fact]
    public void Missing_rectangles_have_no_size_and_are_not_resized()
    {
        // A null rectangle is skipped without an exception.
        EngineUtil.SetRTSize(null, new Vector2(10, 10));
        Assert.Equal(Vector2.Zero, EngineUtil.GetRTSize(null));
    }

    [Fact]
    public void Screen_points_map_to_world_and_parent_space_at_the_depth_of_the_transform_and_back()
    {
        _host.World.Screen.Width = 400;
        _host.World.Screen.Height = 800;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, 10);
        var parent = new SceneObject("Stage");
        parent.Transform.LocalPosition = new Vector3(1, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var target = Child(parent, "Avatar").Transform;
        // Scaled by 2 and moved by (1, 1, 0), the avatar stands at (1.5, -2, 3) in the world, 7 in
        // front of the camera at z = 10.
        target.LocalPosition = new Vector3(0.25f, -1.5f, 1.5f);

        // The centre pixel looks straight down the view axis; the avatar stands 7 units in front.
        var centre = new Vector3(200, 400, 0);
        AssertClose(new Vector3(0, 0, 3), EngineUtil.ScreenToWorldPos(camera, target, centre));
        // The world point (0, 0, 3) less the stage's (1, 1, 0), divided by its scale of 2.
        AssertClose(new Vector3(-0.5f, -0.5f, 1.5f), EngineUtil.ScreenToLocalPos(camera, target, centre));
        AssertClose(new Vector3(0, 0, 3), EngineUtil.ViewportToWorldPos(camera, target, new Vector3(0.5f, 0.5f, 0)));

        var onScreen = camera.WorldToScreenPoint(target.Position);
        // Projecting the avatar and converting the pixel back has to return its own position,
        // which also tests a point away from the centre.
        AssertClose(target.Position, EngineUtil.ScreenToWorldPos(camera, target, onScreen));
        AssertClose(target.LocalPosition, EngineUtil.ScreenToLocalPos(camera, target, onScreen));
        // Without a parent the local space is world space; the stage itself stands 10 units in front.
        AssertClose(Vector3.Zero, EngineUtil.ScreenToLocalPos(camera, parent.Transform, centre));

        // A viewport point is a fraction of the camera's own part of the screen.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The camera now covers the right half of the screen, pixels 200 to 400 across. Its corner
        // (1, 1) is pixel (400, 800), and the z of 7 is the avatar's depth, unchanged.
        var corner = EngineUtil.ViewportToWorldPos(camera, target, new Vector3(1, 1, 0));
        AssertClose(new Vector3(400, 800, 7), camera.WorldToScreenPoint(corner));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.75f)]
    public void Anchored_positions_from_the_screen_place_the_element_under_the_point(float anchorX, float anchorY)
    {
        _host.World.Screen.Width = 400;
        _host.World.Screen.Height = 800;
        var camera = new SceneObject("UI Camera").AddComponent<Camera>();
        var canvasObject = new SceneObject("Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var element = RectChild(canvasRect, "Tip");
        // Equal anchors make a single anchor point, so the anchored position is the distance from
        // it. With a canvas covering the 400 by 800 screen, the anchor (0.25, 0.75) lies at (100,
        // 600), and the point (100, 150) needs (0, -450).
        element.AnchorMin = element.AnchorMax = new Vector2(anchorX, anchorY);

        element.AnchoredPosition = EngineUtil.ScreenToAnchoredPos(camera, element, new Vector3(100, 150, 0));

        // The element's own origin is taken to world space, so the check holds for any anchor
        // without repeating the anchor arithmetic.
        AssertClose(new Vector3(100, 150, 0), Vector3.Transform(Vector3.Zero, element.LocalToWorld));
    }

    [Fact]
    public void Anchored_position_is_the_unshifted_point_when_the_parent_is_seen_edge_on_and_zero_without_a_parent_rectangle()
    {
        var camera = new SceneObject("UI Camera").AddComponent<Camera>();
        var canvasObject = new SceneObject("Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var frame = RectChild(canvasRect, "Frame");
        // A quarter turn about the vertical axis puts the frame's plane along the view direction,
        // so the ray through the pixel doesn't cross it.
        frame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var element = RectChild(frame, "Tip");
        // Anchors at zero add no shift of their own to the result.
        element.AnchorMin = element.AnchorMax = Vector2.Zero;
        Assert.Equal(Vector2.Zero, EngineUtil.ScreenToAnchoredPos(camera, element, new Vector3(100, 150, 0)));

        using var log = new LogCapture();
        var loose = new SceneObject("Loose").AddComponent<RectTransform>();
        Assert.Equal(Vector2.Zero, EngineUtil.ScreenToAnchoredPos(camera, loose, new Vector3(100, 150, 0)));
        Assert.True(log.Has(LogKind.Error, "'Loose' has no parent rectangle"));
    }

    [Fact]
    public void Conversions_without_a_camera_or_transform_give_zero_and_log_the_error()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var target = new SceneObject("Avatar").Transform;
        var rect = RectChild(new SceneObject("Panel").AddComponent<RectTransform>(), "Tip");
        var gone = new SceneObject("Old Camera").AddComponent<Camera>();
        // The variable still holds a reference, but the camera behind it is destroyed and has to
        // be treated like null.
        gone.SceneObject.DestroyNow();
        var point = new Vector3(10, 20, 0);
        // Capturing starts after the setup, so the count below covers the six calls alone.
        using var log = new LogCapture();

        Assert.Equal(Vector2.Zero, EngineUtil.ScreenToAnchoredPos(null, rect, point));
        Assert.Equal(Vector2.Zero, EngineUtil.ScreenToAnchoredPos(camera, null, point));
        Assert.Equal(Vector3.Zero, EngineUtil.ScreenToWorldPos(null, target, point));
        Assert.Equal(Vector3.Zero, EngineUtil.ScreenToWorldPos(gone, target, point));
        Assert.Equal(Vector3.Zero, EngineUtil.ScreenToLocalPos(camera, null, point));
        // With both arguments missing there is still one log entry, not two.
        Assert.Equal(Vector3.Zero, EngineUtil.ViewportToWorldPos(null, null, point));

        Assert.Equal(6, log.Entries.Count);
        Assert.All(log.Entries, e => Assert.Equal((LogKind.Error, "can not convert position, camera or transform is null"), e));
    }

    [Theory]
    [InlineData("Hi 你", FontStyle.Normal, 52f)]
    [InlineData("Hi 你", FontStyle.BoldAndItalic, 52f)]
    [InlineData("Hi\r\n你", FontStyle.Normal, 42f)]
    [InlineData("", FontStyle.Normal, 2f)]
    public void Text_width_sums_the_advances_of_the_characters_plus_two(string text, FontStyle style, float expected)
    {
        // The fallback font advances half an em below U+2E80 and a full em from there.
        var label = new SceneObject("Name").AddComponent<Label>();
        label.Font = Font.Fallback;
        label.FontSize = 20;
        label.FontStyle = style;
        label.Text = text;
        // At size 20, "Hi 你" is three half ems of 10, one full em of 20 and the extra 2, which
        // makes 52, in bold italic too. Line breaks add nothing and the lines are summed, not
        // compared: 10 + 10 + 20 + 2 = 42.
        Assert.Equal(expected, EngineUtil.GetTextWidth(label));
        // A missing label gives 0, without the 2 that an empty text still has.
        Assert.Equal(0f, EngineUtil.GetTextWidth(null));
    }

    [Fact]
    public void Text_width_uses_the_labels_own_font_and_size()
    {
        var label = new SceneObject("Name").AddComponent<Label>();
        label.FontSize = 18;
        // The clef lies outside the 16-bit range and takes two chars in the string, yet has to be
        // measured once, as code point 0x1D11E.
        label.Text = "Wi𝄞你";
        // No font is set on the label, so the expected width is built from the one it falls back
        // on.
        var font = label.UsedFont;
        float expected = font.Advance('W', 18) + font.Advance('i', 18) + font.Advance(0x1D11E, 18) + font.Advance('你', 18) + 2;
        Assert.Equal(expected, EngineUtil.GetTextWidth(label), 3);
    }

    [Fact]
    public void Copy_buffer_goes_through_a_connected_system_clipboard_and_keeps_its_last_text_after()
    {
        // This local plays the system clipboard: the two delegates below read and write it, so
        // assigning it acts like a copy made in another program.
        string? system = "from another app";
        Clipboard.Connect(() => system, text => system = text);
        try
        {
            Assert.Equal("from", EngineUtil.GetCopyBuffer(4));
            EngineUtil.SetCopyBuffer("room code 42");
            Assert.Equal("room code 42", system);
            // A system clipboard without text reads as empty, not as the text written before.
            system = null;
            Assert.Equal("", EngineUtil.GetCopyBuffer(0));
            system = "last";
            Assert.Equal("last", EngineUtil.GetCopyBuffer(0));
        }
        finally
        {
            // The clipboard is static, so a failed assertion must not leave it connected to this
            // test's delegates.
            Clipboard.Disconnect();
        }
        system = "changed after the window closed";
        // After the disconnect the engine answers from its own copy, the last text seen while
        // connected, and neither reads the system variable nor writes to it.
        Assert.Equal("last", EngineUtil.GetCopyBuffer(0));
        EngineUtil.SetCopyBuffer("engine only");
        Assert.Equal("changed after the window closed", system);
        Assert.Equal("engine only", EngineUtil.GetCopyBuffer(0));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    private static RectTransform RectChild(RectTransform parent, string name)
    {
        var child = new SceneObject(name);
        // The local values stay as they are instead of being recomputed from the parent's
        // placement, so the tests start from an unshifted rectangle.
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return child.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Vectors count as equal within a distance of 0.001, as the matrix arithmetic rounds.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives the tests a component to search for and copy. The template text above names it, which
    /// needs a type that can be found by name.
    /// </summary>
    public sealed class Marker : Component
    {
        /// <summary>
        /// Carries a value that shows whether a copy takes over component data.
        /// </summary>
        public int Count;
    }
}
