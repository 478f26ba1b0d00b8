/*
 * Exercises the engine's static helper class against a running headless host: size clamping,
 * folder paths, scene lookup, layers, copying, preferences, clipboard and input. The constructor
 * starts the host after the test folder has redirected persistent data, and the tests then create
 * scene objects directly or feed the host's input state. The helpers read global engine state, so
 * disposal has to stop the host and restore the folder setting after each test.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Core;

public sealed class EngineUtilTests : IDisposable
{
    private readonly TestFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public EngineUtilTests()
    {
        _host.Start();
    }

    public void Dispose()
    {
        // Reverse order of creation: the host stops while its data folder still exists.
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// One scale, the smaller of the two limit ratios, applies to both sides. For 300x100 in
    /// 200x100 it is 200/300, so the height 66.67 is cut to 66. For 50x50 in 100x200 it is 2, so
    /// small sizes grow. A zero width gives 0x0.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, 100, 100, 50)]
    [InlineData(100, 200, 100, 100, 50, 100)]
    [InlineData(300, 100, 200, 100, 200, 66)]
    [InlineData(50, 50, 100, 200, 100, 100)]
    [InlineData(0, 50, 100, 100, 0, 0)]
    public void Clamp_size_fits_inside_the_limit_keeping_the_aspect_and_truncating(float w, float h, float maxW, float maxH, float expectW, float expectH)
    {
        Assert.Equal(new Vector2(expectW, expectH), EngineUtil.GetClampSize(new Vector2(w, h), new Vector2(maxW, maxH)));
    }

    /// <summary>
    /// Null behaves like an empty name and yields the folder plus a slash; a leading slash already
    /// present is not doubled.
    /// </summary>
    [Theory]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    [InlineData("voice/a.mp3", "/voice/a.mp3")]
    [InlineData("/voice/a.mp3", "/voice/a.mp3")]
    public void Folder_paths_put_one_slash_before_the_file_name(string? name, string tail)
    {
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
        hidden.SetActive(false);
        var badge = Child(hidden, "Badge");
        button.AddComponent<Marker>();

        Assert.Same(ui, EngineUtil.Find("UI"));
        Assert.Same(button, EngineUtil.Find("UI/Panel/Button"));
        Assert.Same(button, EngineUtil.Find("Panel/Button", ui.Transform));
        Assert.Same(panel, EngineUtil.Find("Panel"));
        // Badge is itself active but sits below the inactive Hidden, and Find does not reach it;
        // FindChildWithName further down does.
        Assert.Null(EngineUtil.Find("Badge"));
        Assert.Null(EngineUtil.Find("UI/Nothing"));
        Assert.Null(EngineUtil.Find(""));
        Assert.NotNull(EngineUtil.FindCom<Marker>("UI/Panel/Button"));
        Assert.NotNull(EngineUtil.FindCom("Button", panel.Transform, typeof(Marker)));
        // The marker sits on Button, a child of Panel, so the lookup stays on the named object and
        // does not search below it.
        Assert.Null(EngineUtil.FindCom<Marker>("UI/Panel"));
        Assert.Same(badge.Transform, EngineUtil.FindChildWithName("Badge", ui.Transform));
        // The search includes the starting transform itself.
        Assert.Same(ui.Transform, EngineUtil.FindChildWithName("UI", ui.Transform));
        Assert.Null(EngineUtil.FindChildWithName("Badge", null));
    }

    [Fact]
    public void Layers_are_set_on_the_whole_subtree_by_number_or_name()
    {
        Layers.Define(8, "Avatar");
        var root = new SceneObject("Root");
        var leaf = Child(Child(root, "Mid"), "Leaf");

        EngineUtil.SetLayer(root, "Avatar");
        Assert.Equal((8, 8), (root.Layer, leaf.Layer));
        EngineUtil.SetLayer(root, 3);
        Assert.Equal((3, 3), (root.Layer, leaf.Layer));
        // An empty layer name and a null object are both ignored, so the layer stays 3.
        EngineUtil.SetLayer(root, "");
        EngineUtil.SetLayer(null, "Avatar");
        Assert.Equal(3, leaf.Layer);

        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(5, 5, 5);
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        // The first argument becomes the child of the second. Its local position and scale are
        // reset and it takes the new parent's layer, 3.
        EngineUtil.AddChild(other.Transform, leaf.Transform);
        Assert.Same(leaf.Transform, other.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, 3), (other.Transform.LocalPosition, other.Transform.LocalScale, other.Layer));
    }

    [Fact]
    public void Copies_of_templates_and_objects_are_new_live_objects()
    {
        // The type is looked up by its runtime name, where "+" marks a nested class, so renaming
        // Marker or its outer class breaks this text.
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
        // Both stand at (10, 3, 0), the parent's 10 on x plus the item's own 3 on y, so the copy
        // keeps its place under the same parent.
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
        // Booleans share storage with integers, and a non-zero value such as 5 reads as true.
        Assert.True(EngineUtil.PPReadBool("level", false));
        Assert.True(EngineUtil.PPReadBool("missing", true));
        EngineUtil.PPWriteBool("sound", false);
        Assert.False(EngineUtil.PPReadBool("sound", true));

        EngineUtil.SetCopyBuffer("hello world");
        Assert.Equal("hello", EngineUtil.GetCopyBuffer(5));
        // A length of 0 means the whole text, not an empty one.
        Assert.Equal("hello world", EngineUtil.GetCopyBuffer(0));
        EngineUtil.SetCopyBuffer(null);
        Assert.Equal("", EngineUtil.GetCopyBuffer(3));

        var input = _host.World.Input;
        Assert.False(EngineUtil.IsTouchScreen());
        Assert.Equal(Vector3.Zero, EngineUtil.GetFirstTouchPos());
        Assert.False(EngineUtil.GetAllTouchPos(out var none));
        Assert.Empty(none);
        input.Touches.AddRange([new Vector2(1, 2), new Vector2(3, 4)]);
        input.SetAxis(InputState.MouseXAxis, 0.5f);
        Assert.True(EngineUtil.IsTouchScreen());
        Assert.Equal(new Vector3(1, 2, 0), EngineUtil.GetFirstTouchPos());
        Assert.Equal(new Vector3(3, 4, 0), EngineUtil.GetLastTouchPos());
        Assert.True(EngineUtil.GetAllTouchPos(out var all));
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, 4, 0)], all);
        // The axis value 0.5 comes back as 2.5, a factor of 5; the vertical axis was not set and
        // stays 0.
        Assert.Equal((2.5f, 0f), (EngineUtil.GetMouseX(), EngineUtil.GetMouseY()));
        // The state depends on the machine running the test, so just the range can be checked.
        Assert.InRange(EngineUtil.GetNetworkState(), 0, 2);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    public sealed class Marker : Component
    {
        /// <summary>
        /// A plain field with a value set by the test, which shows whether copying an object
        /// carries component data along.
        /// </summary>
        public int Count;
    }
}
