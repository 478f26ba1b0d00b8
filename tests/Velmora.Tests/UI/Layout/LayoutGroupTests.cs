/*
 * Checks how the flow and stack layout groups place their elements, size their own rect and decide
 * whether an element is in view. Group builds a layout group under a parent area whose size bounds
 * the flow. Tests then add elements, call CalculateLayout and read the results back through
 * Positions. Coordinates run from the corner the group grows from, so y is negative below an upper
 * corner and positive above a lower one, and x is negative leftwards from a right corner.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;
using Rect = Velmora.Engine.Rect;

namespace Velmora.Tests.UI.Layout;

public sealed class LayoutGroupTests : IDisposable
{
    /// <summary>
    /// An element with a fixed size that stays zero until CalculateSize runs, so the expected
    /// positions come out right only if the group asks its elements to measure themselves before
    /// placing them.
    /// </summary>
    private sealed class Box(float width, float height) : IUILayoutElement
    {
        public Vector3 Position { get; set; }

        public Vector2 Size { get; set; }

        public void CalculateSize() => Size = new Vector2(width, height);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a world,
    /// and Dispose tears it down after each one.
    /// </summary>
    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>A group of type T on a child of an area with the given size delta, enabled after its corner is set.</summary>
    private T Group<T>(UILayoutType corner, Vector2 area, Action<T>? setUp = null) where T : UILayoutGroup, new()
    {
        var parent = new SceneObject(_fixture.World, "Area").AddComponent<RectTransform>();
        parent.SizeDelta = area;
        var obj = new SceneObject(_fixture.World, "Group");
        // The object stays inactive while the component is added and configured, so whatever the
        // group does on being enabled already sees its corner, padding, axis and viewport.
        obj.SetActive(false);
        obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
        var group = obj.AddComponent<T>();
        group.m_LayoutType = corner;
        setUp?.Invoke(group);
        obj.SetActive(true);
        return group;
    }

    private static Vector2[] Positions(UILayoutGroup group) => [.. group.elementList.Select(e => new Vector2(e.Position.X, e.Position.Y))];

    // Five 100 x 50 boxes, gaps 10 and 5, in 300: the third does not fit (300 - 220 - 100 < 0), so rows hold two.
    public static TheoryData<UILayoutType, Vector2, float, float> Corners => new()
    {
        { UILayoutType.UpperLeft, new Vector2(0, 1), 1, -1 },
        { UILayoutType.UpperRight, new Vector2(1, 1), -1, -1 },
        { UILayoutType.LowerLeft, new Vector2(0, 0), 1, 1 },
        { UILayoutType.LowerRight, new Vector2(1, 0), -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_flow_fills_rows_from_its_corner_and_sizes_its_rect(UILayoutType corner, Vector2 pivot, float dx, float dy)
    {
        var group = Group<UIGridLayoutGroup>(corner, new Vector2(300, 1000), g => g.m_Padding = new Vector2(10, 5));
        RectTransform? finished = null;
        // The callback has to be registered before CalculateLayout, since that call is what
        // reports the finished rect.
        group.RegisterLayoutFinishFunc(rect => finished = rect);
        for (int i = 0; i < 5; i++)
        {
            group.AddElement(new Box(100, 50));
        }
        group.CalculateLayout();

        Assert.Equal(pivot, group.RectTransform.Pivot);
        Assert.Equal(pivot, group.RectTransform.AnchorMin);
        // A column step is 100 + 10 = 110 and a row step 50 + 5 = 55. The signs dx and dy mirror
        // the same grid for the other corners.
        Assert.Equal(
            [new(0, 0), new(110 * dx, 0), new(0, 55 * dy), new(110 * dx, 55 * dy), new(0, 110 * dy)],
            Positions(group));
        // Three rows and two gaps make 3 * 50 + 2 * 5 = 160. The width stays at the area's 300,
        // although a row fills just 210 of it.
        Assert.Equal(new Vector2(300, 160), group.ViewSize);
        Assert.Equal(new Vector2(300, 160), group.RectTransform.Size);
        Assert.Same(group.RectTransform, finished);
    }

    [Fact]
    public void A_flow_by_columns_and_an_element_wider_than_the_area()
    {
        // With the vertical axis the height of 120 is the limit: two boxes take 50 + 5 + 50 = 105,
        // and a third would need 160, so it opens a new column. Three columns make the width 3 *
        // 100 + 2 * 10 = 320, while the height stays at 120.
        var columns = Group<UIGridLayoutGroup>(UILayoutType.UpperLeft, new Vector2(1000, 120), g =>
        {
            g.m_Padding = new Vector2(10, 5);
            g.m_StartAxis = UIGridLayoutGroup.Axis.Vertical;
        });
        for (int i = 0; i < 5; i++)
        {
            columns.AddElement(new Box(100, 50));
        }
        columns.CalculateLayout();
        Assert.Equal([new(0, 0), new(0, -55), new(110, 0), new(110, -55), new(220, 0)], Positions(columns));
        Assert.Equal(new Vector2(320, 120), columns.ViewSize);

        // The first element of a row is placed even when it is wider than the area.
        var wide = Group<UIGridLayoutGroup>(UILayoutType.UpperLeft, new Vector2(300, 1000));
        // The 400 wide box overflows the 300 area but keeps the first place. The next box goes to
        // a new row at -50, with no gap because no padding was set.
        wide.AddElement(new Box(400, 50));
        wide.AddElement(new Box(100, 50));
        wide.CalculateLayout();
        Assert.Equal([new(0, 0), new(0, -50)], Positions(wide));
    }

    [Theory]
    [InlineData(UILayoutType.UpperLeft, -1)]
    [InlineData(UILayoutType.UpperRight, -1)]
    [InlineData(UILayoutType.LowerLeft, 1)]
    [InlineData(UILayoutType.LowerRight, 1)]
    public void A_stack_runs_down_from_an_upper_corner_and_up_from_a_lower_one(UILayoutType corner, float dy)
    {
        var group = Group<UIVerticalLayoutGroup>(corner, new Vector2(300, 1000), g => g.m_Padding = 5);
        group.AddElement(new Box(300, 50));
        group.AddElement(new Box(300, 30));
        group.AddElement(new Box(300, 20));
        group.CalculateLayout();
        // Each offset adds the heights and gaps before it: 50 + 5 = 55, then 55 + 30 + 5 = 90. The
        // total is 100 of boxes plus two gaps, 110, so no gap follows the last box.
        Assert.Equal([new(0, 0), new(0, 55 * dy), new(0, 90 * dy)], Positions(group));
        Assert.Equal(new Vector2(300, 110), group.RectTransform.Size);
    }

    // Viewport 300 x 500. Rects are (x, y, width, height) from the corner the group grows from.
    public static TheoryData<UILayoutType, Rect, Vector2, bool> Views => new()
    {
        { UILayoutType.UpperLeft, new Rect(0, -100, 100, 50), Vector2.Zero, true },
        { UILayoutType.UpperLeft, new Rect(0, -600, 100, 50), Vector2.Zero, false },
        { UILayoutType.UpperLeft, new Rect(400, 0, 100, 50), Vector2.Zero, false },
        { UILayoutType.UpperLeft, new Rect(-50, 0, 100, 50), Vector2.Zero, true },
        { UILayoutType.UpperLeft, new Rect(0, -700, 100, 50), new Vector2(0, 600), true },
        // Taller than the view, with both corners outside it: still in view.
        { UILayoutType.UpperLeft, new Rect(0, 100, 100, 1000), Vector2.Zero, true },
        { UILayoutType.UpperRight, new Rect(0, -100, 100, 50), Vector2.Zero, true },
        { UILayoutType.UpperRight, new Rect(200, -100, 100, 50), Vector2.Zero, false },
        { UILayoutType.LowerLeft, new Rect(0, 100, 100, 50), Vector2.Zero, true },
        { UILayoutType.LowerLeft, new Rect(0, -100, 100, 50), Vector2.Zero, false },
        { UILayoutType.LowerLeft, new Rect(0, -100, 100, 1000), Vector2.Zero, true },
        { UILayoutType.LowerRight, new Rect(0, 100, 100, 50), Vector2.Zero, true },
        { UILayoutType.LowerRight, new Rect(0, 600, 100, 50), Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void An_element_is_in_view_when_its_rect_overlaps_the_viewport(UILayoutType corner, Rect rect, Vector2 scrolled, bool inView)
    {
        var viewport = new SceneObject(_fixture.World, "Viewport").AddComponent<RectTransform>();
        viewport.SizeDelta = new Vector2(300, 500);
        var group = Group<UIVerticalLayoutGroup>(corner, new Vector2(300, 500), g => g.Viewport = viewport);
        // Scrolling moves the group, not the rect under test. A rect at y -700 with the group
        // raised by 600 lies 100 below the viewport's top, inside its height of 500.
        group.RectTransform.AnchoredPosition += scrolled;
        Assert.Equal(inView, group.CheckInView(rect));
    }

    [Fact]
    public void The_test_element_copies_its_layout_onto_its_rect()
    {
        var rect = new SceneObject(_fixture.World, "Cell").AddComponent<RectTransform>();
        // The element has a rect of its own, so the position and size the group gives it can be
        // read from the scene. It follows a box 50 high, hence y -50.
        var element = new TestUILayoutElement { rectTransform = rect, Size = new Vector2(80, 40) };
        var group = Group<UIVerticalLayoutGroup>(UILayoutType.UpperLeft, new Vector2(300, 500));
        group.AddElement(new Box(300, 50));
        group.AddElement(element);
        group.CalculateLayout();
        Assert.Equal(new Vector2(0, -50), rect.AnchoredPosition);
        Assert.Equal(new Vector2(80, 40), rect.Size);
        group.Clear();
        Assert.Empty(group.elementList);
    }
}
