/*
 * Drives a Scroller through simulated dragging, wheel turns, timed scrolling and a scrollbar, and
 * checks the easing curves it moves by. Positions are counted in items, not pixels: the
 * constructor sets 20 items of 100 pixels and steps one frame before each test starts. Most tests
 * then feed input, step the host and read Position or Velocity.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public sealed class ScrollerTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly Scroller _scroller;

    // A 300 x 500 viewport in the middle of the 400 x 800 screen, over 20 items of 100 pixels.
    public ScrollerTests()
    {
        var rect = UiScene.Element(_scene.CanvasRect.Transform, "Viewport", new(300, 500), Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        _scroller = rect.SceneObject.AddComponent<Scroller>();
        _scroller.SetRange(20, 100);
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private static readonly Vector2 _centre = new(200, 400);

    /// <summary>Drags from the centre by <paramref name="step"/> pixels per frame for <paramref name="frames"/> frames, then lets go.</summary>
    private void Fling(Vector2 step, int frames)
    {
        // The pointer moves once per iteration and is released where it stopped, so a step of 30
        // over 5 frames drags 150 pixels, or one and a half items.
        _scene.Press(_centre);
        var at = _centre;
        for (int i = 0; i < frames; i++)
        {
            at += step;
            _scene.Move(at);
        }
        _scene.Release(at);
    }

    [Fact]
    public void A_fling_goes_on_with_inertia_then_settles_on_a_whole_item()
    {
        _scroller.SnapEnabled = true;
        Fling(new Vector2(0, 30), 5);
        float released = _scroller.Position;
        // Dragging upwards, with positive y, leads towards later items, hence a positive velocity.
        Assert.True(_scroller.Velocity > 0);

        _scene.Host.Step(200);
        Assert.True(_scroller.Position > released + 1, $"inertia stopped at {_scroller.Position} after release at {released}");
        Assert.Equal(0, _scroller.Velocity);
        Assert.False(_scroller.Animating);
        Assert.Equal(MathF.Round(_scroller.Position), _scroller.Position);
    }

    [Theory]
    [InlineData(ScrollerMovement.Elastic, true)]
    [InlineData(ScrollerMovement.Clamped, false)]
    public void Dragging_past_the_start_gives_way_only_when_elastic_and_springs_back(ScrollerMovement movement, bool overshoots)
    {
        _scroller.MovementType = movement;
        // Collects the lowest position reported during the drag. Starting from 0, it goes negative
        // only if the view really passed the start.
        float least = 0;
        _scroller.OnValueChanged.AddListener(p => least = MathF.Min(least, p));
        Fling(new Vector2(0, -60), 5);
        Assert.Equal(overshoots, least < 0);
        // Resistance: 300 pixels of pull move the view by less than the 3 items a free drag would.
        Assert.True(least > -3);

        _scene.Host.Step(60);
        Assert.Equal(0, _scroller.Position);
    }

    [Fact]
    public void ScrollTo_follows_its_curve_and_arrives_at_its_duration()
    {
        int done = 0;
        _scroller.ScrollTo(8, 0.5f, Ease.Linear, () => done++);
        // Three steps of 0.125 seconds make 0.375 of 0.5, or 75 percent; on a linear curve to 8
        // that is position 6. The fourth step reaches the duration exactly and runs the callback
        // once.
        _scene.Host.Step(3, 0.125f);
        Assert.Equal(6, _scroller.Position, 3);
        Assert.Equal(0, done);
        _scene.Host.Step(1, 0.125f);
        Assert.Equal(8, _scroller.Position);
        Assert.Equal(1, done);

        // A target beyond a restricted range stops at its end; a jump is at once.
        _scroller.ScrollTo(50, 0.25f, Ease.OutCubic);
        _scene.Host.Step(2, 0.125f);
        Assert.Equal(20, _scroller.Position);
        _scroller.JumpTo(3);
        Assert.Equal(3, _scroller.Position);
    }

    [Fact]
    public void The_wheel_under_the_mouse_scrolls_with_inertia_toward_later_items_when_turned_toward_the_user()
    {
        _scene.World.UI.Input.MousePosition = _centre;
        _scene.World.UI.Input.ScrollDelta = new Vector2(0, -1);
        _scene.Host.Step();
        Assert.True(_scroller.Velocity > 0);
        _scene.Host.Step(120);
        Assert.True(_scroller.Position > 1);

        // Outside the viewport the wheel reaches nothing.
        float before = _scroller.Position;
        // The viewport covers x from 50 to 350 and y from 150 to 650, so (5, 5) is outside it.
        _scene.World.UI.Input.MousePosition = new Vector2(5, 5);
        _scene.World.UI.Input.ScrollDelta = new Vector2(0, -1);
        _scene.Host.Step(30);
        Assert.Equal(before, _scroller.Position);
    }

    [Fact]
    public void A_scrollbar_shows_the_position_and_the_share_in_view_and_moves_the_scroller()
    {
        var bar = UiScene.Element(_scene.CanvasRect.Transform, "Bar", new(10, 500), new(160, 0)).SceneObject.AddComponent<Scrollbar>();
        _scroller.Scrollbar = bar;
        _scroller.JumpTo(10);
        // Position 10 of 20 gives 0.5. The 500 pixel viewport shows 5 items, and its share is
        // taken of 20 + 5, since the last position still has a full view after it.
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(5f / 25f, bar.Size, 4);
        bar.Value = 1;
        Assert.Equal(20, _scroller.Position);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        // Input beyond 1 must be held at the end value and not run on along the curve.
        Assert.Equal(1, Easing.Evaluate(ease, 2), 4);
    }

    /// <summary>
    /// For InOutCubic at 0.25 the first half gives 4 * 0.25³ = 0.0625; at 0.75 the mirrored half
    /// gives 1 - 0.0625 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_are_chosen_by_value(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
