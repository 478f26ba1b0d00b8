/*
 * Checks that a UIFrame reused over many rebuilds keeps up with a changing scene and costs no
 * allocations once it has settled. The canvas and camera tests change the scene graph and compare
 * the draw order after each change; the label test does the same for text layout. The last test
 * builds a busy interface, warms it up and measures the bytes allocated by repeated rebuilds and
 * host steps.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public class SteadyFrameTests
{
    private static Canvas TopCanvas(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>();
    }

    /// <summary>
    /// Returns one entry per batch, in drawing order. The frame is passed in and reused, so
    /// anything it remembers from an earlier rebuild would show up as a wrong list.
    /// </summary>
    private static Canvas[] Drawn(UIFrame frame, World world)
    {
        frame.Rebuild(world);
        return [.. frame.Batches.Select(b => b.Canvas)];
    }

    [Fact]
    public void Canvases_follow_the_scene_as_they_are_moved_turned_off_and_destroyed()
    {
        using var scene = new UiScene();
        var frame = new UIFrame();
        var second = TopCanvas("second");
        Assert.Equal([scene.Canvas, second], Drawn(frame, scene.World));

        // Equal sorting orders draw in scene order, which a move changes.
        var holder = new SceneObject("holder");
        // The holder was created after "second", so moving the first canvas below it puts that
        // canvas later in scene order.
        scene.Canvas.Transform.SetParent(holder.Transform, false);
        Assert.Equal([second, scene.Canvas], Drawn(frame, scene.World));

        holder.SetActive(false);
        Assert.Equal([second], Drawn(frame, scene.World));
        holder.SetActive(true);
        second.Enabled = false;
        Assert.Equal([scene.Canvas], Drawn(frame, scene.World));
        second.Enabled = true;

        // Gone at once, although the object is only removed at the end of the frame.
        scene.Canvas.SceneObject.Destroy();
        Assert.Equal([second], Drawn(frame, scene.World));
        // The step carries out the delayed removal; the result must be the same before and after
        // it.
        scene.Host.Step();
        Assert.Equal([second], Drawn(frame, scene.World));

        // A canvas added to an inactive object draws once the object is active.
        var later = new SceneObject("later");
        later.SetActive(false);
        later.AddComponent<RectTransform>();
        var laterCanvas = later.AddComponent<Canvas>();
        Assert.Equal([second], Drawn(frame, scene.World));
        later.SetActive(true);
        Assert.Equal([second, laterCanvas], Drawn(frame, scene.World));
    }

    [Fact]
    public void Cameras_of_equal_depth_draw_in_scene_order_and_leave_when_turned_off()
    {
        using var scene = new UiScene();
        var first = new SceneObject("first").AddComponent<Camera>();
        var second = new SceneObject("second").AddComponent<Camera>();
        var front = new SceneObject("front").AddComponent<Camera>();
        // The lower depth draws first, although this camera was created last.
        front.Depth = -1;
        Assert.Equal([front, first, second], Camera.BaseCamerasInOrder(scene.World));

        var holder = new SceneObject("holder");
        // As with canvases, the holder comes after "second", so the two cameras of depth 0 change
        // places.
        first.Transform.SetParent(holder.Transform);
        Assert.Equal([front, second, first], Camera.BaseCamerasInOrder(scene.World));

        second.Enabled = false;
        front.SceneObject.Destroy();
        Assert.Equal([first], Camera.BaseCamerasInOrder(scene.World));
        var frame = new UIFrame();
        frame.Rebuild(scene.World);
        Assert.Equal([first], frame.Cameras);
    }

    [Fact]
    public void A_label_lays_its_text_out_again_when_text_size_or_width_change()
    {
        using var scene = new UiScene();
        var rect = UiScene.Element(scene.CanvasRect.Transform, "text", new(200, 100), Vector2.Zero);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Font = Font.Fallback;
        label.FontSize = 20;
        label.Text = "abcd efgh";
        var frame = new UIFrame();
        // Rebuilds the frame first, so the count reflects the label's current state. Single also
        // demands that the canvas yields exactly one batch.
        int Glyphs()
        {
            frame.Rebuild(scene.World);
            return frame.Batches.Single().Commands.Count;
        }
        string[] Lines() => [.. label.LinesForRect().Select(TextLayout.ToText)];

        // Nine characters, but the space draws nothing, which leaves 8 commands.
        Assert.Equal(8, Glyphs());
        Assert.Equal(["abcd efgh"], Lines());
        label.Text = "ab";
        Assert.Equal(2, Glyphs());
        label.Text = "abcd efgh";
        // At size 20 the text no longer fits a width of 50 and breaks at the space; at size 10 the
        // same width holds it on one line again.
        rect.SizeDelta = new Vector2(50, 100);
        Assert.Equal(["abcd", "efgh"], Lines());
        label.FontSize = 10;
        Assert.Equal(["abcd efgh"], Lines());
        Assert.Equal(8, Glyphs());
    }

    [Fact]
    public void A_steady_ui_frame_allocates_nothing_after_the_first()
    {
        using var scene = new UiScene();
        scene.CanvasRect.SceneObject.AddComponent<CanvasScaler>();
        var mask = UiScene.Element(scene.CanvasRect.Transform, "mask", new(300, 600), Vector2.Zero);
        mask.SceneObject.AddComponent<RectMask>();
        mask.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            // Rows run from y 250 down to -200 and are 40 high, so all ten stay inside the 600
            // high mask and count in the final total.
            var row = UiScene.Element(mask.Transform, $"row{i}", new(280, 40), new(0, 250 - 50 * i));
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<Button>();
            var text = UiScene.Element(row.Transform, "text", new(200, 30), Vector2.Zero);
            var label = text.SceneObject.AddComponent<Label>();
            label.Text = $"第 {i} 行 row {i}";
            label.FontStyle = FontStyle.Bold;
            UiScene.Element(row.Transform, "icon", new(20, 20), new(120, 0)).SceneObject.AddComponent<RawImage>();
        }
        var nested = UiScene.Element(scene.CanvasRect.Transform, "nested", new(50, 50), Vector2.Zero).SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        new SceneObject("camera").AddComponent<Camera>().OverlayStack.Add(new SceneObject("overlay").AddComponent<Camera>());
        new SceneObject("plain");

        // With the pointer held still over a button, each frame step goes through the UI system too.
        scene.Press(new(200, 400));
        var frame = new UIFrame();
        // One rebuild and one step run before measuring, so buffers and caches filled on first use
        // don't count.
        frame.Rebuild(scene.World);
        scene.Host.Step();
        // The counter covers this thread alone, so rebuild and step must run on it. The LINQ
        // checks come after the measurement because they allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            frame.Rebuild(scene.World);
            scene.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([scene.Canvas, nested], frame.Batches.Select(b => b.Canvas));
        // Two quads and seven characters a row (spaces draw nothing).
        Assert.Equal(10 * (2 + 7), frame.Batches[0].Commands.Count);
    }
}
