/*
 * Builds small element trees on a 400 x 800 headless screen and compares their geometry, draw
 * commands and click counts with numbers worked out by hand. The pinning test measures through
 * Side, which turns a pivot-relative rectangle into parent coordinates. The scroll bar test drives
 * the link between bar and view from both ends and then cuts it. The flipping test checks one
 * mirrored position twice, first through pointer hits and then through the glyph command of a
 * built frame.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

/// <summary>What the virtualised lists ask of the toolkit: edge pinning, scroll bars, flipped drawing and hits.</summary>
public class ListSupportTests
{
    /// <summary>
    /// A row holds the expected side for the 400 x 200 parent and again after it grows to 800 x
    /// 400. For Left with inset 10 that is -200 + 10 = -190, then -400 + 10 = -390; Right and Top
    /// subtract the inset instead.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, -190, 100, -390)]
    [InlineData(RectEdge.Right, 190, 100, 390)]
    [InlineData(RectEdge.Bottom, -90, 50, -190)]
    [InlineData(RectEdge.Top, 90, 50, 190)]
    public void Pinning_to_an_edge_sets_the_near_side_and_the_size_whatever_the_pivot(RectEdge edge, float nearSide, float size, float grownSide)
    {
        using var scene = new UiScene();
        // Parent 400 x 200 from (-200, -100) to (200, 100).
        var parent = UiScene.Element(scene.CanvasRect.Transform, "parent", new(400, 200), Vector2.Zero);
        // Size, position and the uneven pivot start at values unlike the expected ones, so
        // anything left over from them would show.
        var child = UiScene.Element(parent.Transform, "child", new(30, 30), new(7, 7));
        child.Pivot = new(0.25f, 0.75f);
        child.SetInsetAndSizeFromParentEdge(edge, 10, size);

        Assert.Equal(nearSide, Side(child, edge), 3);
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        Assert.Equal(size, horizontal ? child.Size.X : child.Size.Y, 3);
        // The other axis is left as it was.
        Assert.Equal(30, horizontal ? child.Size.Y : child.Size.X, 3);

        // Pinned: the side follows the parent's edge when the parent grows.
        parent.SizeDelta = new(800, 400);
        Assert.Equal(grownSide, Side(child, edge), 3);
    }

    /// <summary>
    /// The rectangle is measured from the pivot, so the pivot's place in the parent has to be
    /// added. Pinned Left with width 100 and pivot 0.25, rect.X is -25 and the pivot sits at -165,
    /// which gives -190.
    /// </summary>
    private static float Side(RectTransform child, RectEdge edge)
    {
        var pivot = child.PivotInParent;
        var rect = child.Rect;
        return edge switch
        {
            RectEdge.Left => pivot.X + rect.X,
            RectEdge.Right => pivot.X + rect.XMax,
            RectEdge.Bottom => pivot.Y + rect.Y,
            _ => pivot.Y + rect.YMax,
        };
    }

    [Fact]
    public void A_scroll_bar_shows_the_content_position_and_moves_it()
    {
        using var scene = new UiScene();
        var view = UiScene.Element(scene.CanvasRect.Transform, "scroll", new(100, 100), Vector2.Zero);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UiScene.Element(view.Transform, "content", new(100, 400), Vector2.Zero, anchor: new(0.5f, 1));
        content.Pivot = new(0.5f, 1);
        scroll.Content = content;
        var barRect = UiScene.Element(scene.CanvasRect.Transform, "bar", new(10, 100), new(60, 0));
        barRect.SceneObject.AddComponent<Image>();
        var bar = barRect.SceneObject.AddComponent<Scrollbar>();
        var handle = UiScene.Element(bar.Transform, "handle", Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle;
        scroll.VerticalScrollbar = bar;

        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, bar.Value, 3);
        // The size is the visible share, 100 / 400. The handle travels over the remaining 0.75 of
        // the bar, so value 0.25 puts its ends at 0.1875 and 0.4375.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(0.25f * 0.75f, handle.AnchorMin.Y, 3);
        Assert.Equal(0.25f * 0.75f + 0.25f, handle.AnchorMax.Y, 3);

        var seen = new List<float>();
        scroll.OnValueChanged.AddListener(v => seen.Add(v.Y));
        // Now the bar drives the view. The list holds a single entry, so the view's update of the
        // bar must not come back as a second change.
        bar.Value = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal([1f], seen);

        // Pressing the bar's lower end scrolls to the bottom.
        scene.Press(new(260, 352));
        scene.Release(new(260, 352));
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        // Once unlinked, the bar can change its value without moving the content from 300.
        scroll.VerticalScrollbar = null;
        bar.Value = 1;
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_flipped_parent_keeps_hits_on_its_children_and_draws_text_upright_in_its_cell()
    {
        using var scene = new UiScene();
        var flipped = UiScene.Element(scene.CanvasRect.Transform, "flipped", new(200, 200), Vector2.Zero);
        // The flip mirrors around the parent's pivot at screen y 400, so the child at +50 shows at
        // 350. A press at 450, where it would be without the flip, has to miss.
        flipped.Transform.LocalScale = new Vector3(1, -1, 1);
        // 80 x 40 at the parent's upper half: on the screen it lands in the lower half.
        var cell = UiScene.Element(flipped.Transform, "cell", new(80, 40), new(0, 50));
        var image = cell.SceneObject.AddComponent<Image>();
        var button = cell.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Press(new(200, 350));
        scene.Release(new(200, 350));
        Assert.Equal(1, clicks);
        scene.Press(new(200, 450));
        scene.Release(new(200, 450));
        Assert.Equal(1, clicks);

        var text = UiScene.Element(flipped.Transform, "text", new(80, 40), new(0, 50)).SceneObject.AddComponent<Label>();
        text.Text = "A";
        text.FontSize = 20;
        // The cell's image is among the commands too, hence the filter; one letter gives one
        // glyph. The text's local top edge is 50 + 20 = 70, which the flip puts at 400 - 70 = 330.
        var glyph = UIFrame.Build(scene.World).Batches.SelectMany(b => b.Commands).Single(c => c.Kind == UIDrawKind.Glyph);
        // The first line's cell, flipped, runs from 330 to 350 on the screen: the glyph starts at its upper edge.
        Assert.Equal(350, glyph.P0.Y, 3);
    }
}
