/*
 * Checks how anchors, pivot, size delta and anchored position become a rectangle, and how that
 * becomes screen corners and hits. On each axis the size is the anchor span times the parent's
 * size, plus the size delta. The pivot lies between the two anchors at the pivot's own fraction,
 * moved by the anchored position. One test runs a table of such layouts before and after the
 * parent widens; the others edit edges through offsets, scale the canvas to the screen and mirror
 * an element.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent: 400x200 with its pivot at its centre, so its rectangle runs from (-200,-100) to (200,100).
    public static TheoryData<string, float[], Vector2, Vector2, float[]> Cases => new()
    {
        // name, anchorMin.xy anchorMax.xy pivot.xy, sizeDelta, anchoredPosition, expected min.xy size.xy in the parent
        { "centre anchor, centre pivot", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f], new(100, 50), new(0, 0), [-50, -25, 100, 50] },
        { "centre anchor, moved", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f], new(100, 50), new(30, -10), [-20, -35, 100, 50] },
        { "lower-left anchor and pivot", [0, 0, 0, 0, 0, 0], new(100, 50), new(10, 20), [-190, -80, 100, 50] },
        { "upper-right anchor and pivot", [1, 1, 1, 1, 1, 1], new(100, 50), new(-10, -20), [90, 30, 100, 50] },
        { "top anchor, pivot on top edge", [0.5f, 1, 0.5f, 1, 0.5f, 1], new(80, 40), new(0, 0), [-40, 60, 80, 40] },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f], new(0, 0), new(0, 0), [-200, -100, 400, 200] },
        { "stretch with margins", [0, 0, 1, 1, 0.5f, 0.5f], new(-20, -40), new(0, 0), [-190, -80, 380, 160] },
        { "horizontal stretch at the bottom", [0, 0, 1, 0, 0.5f, 0], new(0, 30), new(0, 5), [-200, -95, 400, 30] },
        { "anchors spanning the right half", [0.5f, 0, 1, 1, 0, 0], new(0, 0), new(0, 0), [0, -100, 200, 200] },
    };

    /// <summary>
    /// Worked for "stretch with margins": the width is 400 - 20 = 380 and the pivot stays at the
    /// parent's centre, so the left edge is at -190. The height is 200 - 40 = 160, from -80 to 80.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Places_the_rectangle_in_the_parent(string name, float[] a, Vector2 sizeDelta, Vector2 position, float[] expected)
    {
        using var scene = new UiScene();
        var parent = UiScene.Element(scene.CanvasRect.Transform, "parent", new(400, 200), Vector2.Zero);
        var child = UiScene.Element(parent.Transform, name, sizeDelta, position);
        // The array holds lower anchor, upper anchor and pivot, x before y. The size delta and
        // position passed to Element must survive these assignments, or the expected numbers would
        // not hold.
        child.AnchorMin = new(a[0], a[1]);
        child.AnchorMax = new(a[2], a[3]);
        child.Pivot = new(a[4], a[5]);

        var rect = child.Rect;
        var pivot = child.PivotInParent;
        // The rectangle is relative to the pivot, so the pivot's place in the parent is added to
        // compare in parent coordinates.
        AssertNear([pivot.X + rect.X, pivot.Y + rect.Y, rect.Width, rect.Height], expected);

        // The same layout after the parent doubles in width: stretched and edge-anchored children follow.
        parent.SizeDelta = new(800, 200);
        float[] wide = [.. expected];
        float spanX = a[2] - a[0];
        // An element gets its anchor span's share of the extra 400 units: none for a point anchor,
        // 200 for a span of 0.5, all for a full stretch.
        wide[2] = expected[2] + spanX * 400;
        // Left edge: the parent's left moved from -200 to -400 and the lower anchor by anchorMin.x * 400 more.
        wide[0] = expected[0] - 200 + a[0] * 400;
        // No frame step lies between the resize and these reads, so the layout has to answer to
        // the new parent size at once.
        rect = child.Rect;
        pivot = child.PivotInParent;
        AssertNear([pivot.X + rect.X, pivot.Y + rect.Y, rect.Width, rect.Height], wide);
    }

    /// <summary>
    /// Compares within 0.001, as the layout maths may round, and prints both whole arrays on a
    /// failure. The loop runs over the expected values, so the actual array needs at least as many.
    /// </summary>
    private static void AssertNear(float[] actual, float[] expected)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(actual[i] - expected[i]) < 1e-3f, $"[{string.Join(", ", actual)}] != [{string.Join(", ", expected)}]");
        }
    }

    [Fact]
    public void Offsets_edit_the_edges_and_the_transform_follows_the_layout()
    {
        using var scene = new UiScene();
        var parent = UiScene.Element(scene.CanvasRect.Transform, "parent", new(400, 200), Vector2.Zero);
        var child = UiScene.Element(parent.Transform, "child", Vector2.Zero, Vector2.Zero);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With the anchors on the parent's corners, the offsets are distances from those corners:
        // the width is 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140. Both are read back
        // because setting one edge must not move the other.
        child.OffsetMin = new(10, 20);
        child.OffsetMax = new(-30, -40);
        Assert.Equal(new Vector2(360, 140), child.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);

        // A position set through the RectTransform has to reach the plain Transform as well,
        // including z, which plays no part in the rectangle.
        child.LocalPosition = new Vector3(5, 6, 7);
        Assert.Equal(new Vector3(5, 6, 7), child.LocalPosition);
        Assert.Equal(new Vector3(5, 6, 7), child.Transform.LocalPosition);
    }

    [Fact]
    public void The_canvas_scales_its_reference_resolution_into_the_screen()
    {
        using var scene = new UiScene();
        scene.Canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new(200, 200);
        // 400x800 pixels: the width limits the scale to 2, so the canvas is 200x400 units.
        Assert.Equal(2f, scene.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(200, 400), scene.CanvasRect.Size);
        // Anchor and pivot in the upper right put the element into the screen's corner. At scale 2
        // its 10 units cover 20 pixels, so the lower-left corner, index 0, is at (380, 780) and
        // the upper-right one, index 2, at (400, 800).
        var corner = UiScene.Element(scene.CanvasRect.Transform, "corner", new(10, 10), Vector2.Zero, anchor: Vector2.One);
        corner.Pivot = Vector2.One;
        var corners = corner.WorldCorners();
        Assert.Equal(new Vector3(400, 800, 0), corners[2]);
        Assert.Equal(new Vector3(380, 780, 0), corners[0]);

        // Both axes now allow a scale of 800 / 200 = 4, and the corner follows the new screen
        // width without a step in between.
        scene.World.Screen.Width = 800;
        Assert.Equal(new Vector3(800, 800, 0), corner.WorldCorners()[2]);
    }

    [Fact]
    public void Negative_scale_mirrors_the_element_and_its_hits()
    {
        using var scene = new UiScene();
        var element = UiScene.Element(scene.CanvasRect.Transform, "mirror", new(100, 50), Vector2.Zero);
        // With the pivot on the left edge the element would cover x 200..300; mirrored around it,
        // it covers 100..200.
        element.Pivot = new(0, 0.5f);
        element.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Corner 3 is the lower right in local terms, (100, -25) from the pivot, which the
        // mirroring puts at (200 - 100, 400 - 25).
        var corners = element.WorldCorners();
        // Pivot at the screen centre (200, 400); the element now extends to the left.
        Assert.Equal(new Vector3(100, 375, 0), corners[3]);
        Assert.True(element.ContainsScreenPoint(new(150, 400)));
        Assert.False(element.ContainsScreenPoint(new(250, 400)));
        // The way back to local space undoes the mirroring, so a point 50 pixels left of the pivot
        // has a local x of +50.
        Assert.True(element.ScreenPointToLocalPoint(new(150, 400), out var local));
        Assert.Equal(new Vector2(50, 0), local);
    }
}
