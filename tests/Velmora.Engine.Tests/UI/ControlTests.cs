/*
 * Exercises the interactive controls (scroll view, input field, button, toggle group, slider) and
 * the camera's coordinate mapping without a real window. The control tests build elements under
 * the canvas of a UiScene, play pointer gestures or typed keys, and assert on the state and events
 * that follow. The screen is 400 x 800 with y upward and the canvas centre at (200, 400), so an
 * element placed at (x, y) under the canvas is pressed at (200 + x, 400 + y). Steps inside a test
 * build on each other: a gesture starts from the state the one before it left.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>A 100x100 viewport at the screen centre (150..250, 350..450) over a 100x400 content pinned to its top.</summary>
    private static ScrollRect Scroller(UiScene scene)
    {
        var view = UiScene.Element(scene.CanvasRect.Transform, "scroll", new(100, 100), Vector2.Zero);
        // The graphic is what a press can land on; the content has none of its own.
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The anchor starts as the point (0, 1) and is then stretched along the viewport's top
        // edge, so the width is 0 + 100 and 400 - 100 = 300 units stay hidden, the number the
        // scroll tests count on.
        var content = UiScene.Element(view.Transform, "content", new(0, 400), Vector2.Zero, anchor: new(0, 1));
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    [Fact]
    public void Scroll_rect_normalised_positions_clamping_and_value_changed()
    {
        using var scene = new UiScene();
        var scroll = Scroller(scene);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);

        // Position 1 is the top and 0 the bottom, so the content's offset is (1 - position) * 300:
        // position 0 gives 300 and 0.5 gives 150.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(new Vector2(0, 300), scroll.Content!.AnchoredPosition);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, scroll.Content.AnchoredPosition.Y, 3);
        // The two assignments raised one event each, and reading the position raised none.
        Assert.Equal([0f, 0.5f], seen.Select(v => MathF.Round(v.Y, 3)));

        // Content narrower than its scrolling axis: the horizontal position has nothing to show.
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        // Dragging up by far more than the hidden part stops at the bottom end.
        scroll.Inertia = false;
        // The content starts at 150 from the last assignment. With inertia off, nothing but the
        // drag itself can bring it to 300.
        scene.Press(new(200, 360));
        scene.Move(new(200, 400));
        scene.Move(new(200, 700));
        scene.Release(new(200, 700));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 3);

        // Content shorter than the viewport stays at its top.
        scroll.Content.SizeDelta = new(0, 50);
        // The offset of -20 puts the 50-unit content below the viewport's top. Nothing is hidden,
        // so after the drag 0 is the one offset allowed.
        scroll.Content.AnchoredPosition = new(0, -20);
        scene.Press(new(200, 400));
        scene.Move(new(200, 420));
        scene.Release(new(200, 420));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Scroll_rect_keeps_moving_after_release_and_slows_down()
    {
        using var scene = new UiScene();
        var scroll = Scroller(scene);
        scene.Press(new(200, 360));
        // Four moves of 20 units build up a velocity while using at most 80 of the 300 hidden
        // units, which leaves room to coast after the release.
        for (int y = 380; y <= 440; y += 20)
        {
            scene.Move(new(200, y));
        }
        scene.Release(new(200, 440));
        float released = scroll.Content!.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 0, $"velocity {speed}");
        scene.Host.Step(3);
        Assert.True(scroll.Content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < speed);
        // The velocity has to reach exactly zero, not just become small, and the coasting must not
        // carry the content out of its 0..300 range.
        scene.Host.Step(200);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 0, 300);
    }

    [Fact]
    public void Input_field_takes_focus_text_and_editing_keys_and_ends_on_enter_or_a_press_elsewhere()
    {
        using var scene = new UiScene();
        var rect = UiScene.Element(scene.CanvasRect.Transform, "field", new(200, 40), Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        var field = rect.SceneObject.AddComponent<InputField>();
        var label = UiScene.Element(rect.Transform, "text", new(200, 40), Vector2.Zero).SceneObject.AddComponent<Label>();
        var placeholder = UiScene.Element(rect.Transform, "hint", new(200, 40), Vector2.Zero).SceneObject.AddComponent<Label>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        var input = scene.World.UI.Input;
        // Without focus the step uses the typed text up: it is absent here and does not turn up
        // later, once the field has focus.
        input.Type("lost");
        scene.Host.Step();
        Assert.Equal("", field.Text);

        scene.Press(new(200, 400));
        scene.Release(new(200, 400));
        Assert.True(field.IsFocused);
        // Text and keys queued for one step are applied in order: the caret is at 4 after the
        // typing, at 3 after Left, and Backspace then removes the "a" before it, leaving the caret
        // at 2.
        input.Type("你好ab");
        input.Press(UIKey.Left);
        input.Press(UIKey.Backspace);
        scene.Host.Step();
        Assert.Equal("你好b", field.Text);
        Assert.Equal("你好b", label.Text);
        // The caret stands after the two Chinese characters: two full-em advances of the fallback font.
        label.Font = Font.Fallback;
        Assert.Equal(2, label.CaretOffset);
        Assert.Equal(label.RectTransform.Rect.X + 2 * label.FontSize, label.CaretPosition(2).X);
        // The hint is switched off while the field holds text.
        Assert.False(placeholder.Enabled);
        input.Type("xyz😀");
        scene.Host.Step();
        // Typed at the caret, and cut at the six-character limit: the emoji would make seven.
        Assert.Equal("你好xyzb", field.Text);

        input.Press(UIKey.Enter);
        scene.Host.Step();
        Assert.False(field.IsFocused);
        // A null offset means that the label has no caret to show, so ending the edit has to reset
        // it.
        Assert.Null(label.CaretOffset);
        Assert.Equal([field.Text], ended);

        // An edit that changes nothing still reports its end. The field spans 100..300 by
        // 380..420, so the press at (10, 10) falls outside it, takes the focus away and adds the
        // second entry.
        scene.Press(new(200, 400));
        scene.Release(new(200, 400));
        scene.Press(new(10, 10));
        scene.Release(new(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Buttons_toggles_in_a_group_and_sliders_answer_the_pointer()
    {
        using var scene = new UiScene();
        var buttonRect = UiScene.Element(scene.CanvasRect.Transform, "button", new(100, 40), new(0, 200));
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Press(new(200, 600));
        scene.Release(new(200, 600));
        // The same spot is pressed again with the button disabled, so the count has to stay at 1.
        button.Interactable = false;
        scene.Press(new(200, 600));
        scene.Release(new(200, 600));
        Assert.Equal(1, clicks);

        var group = scene.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[2];
        for (int i = 0; i < 2; i++)
        {
            var rect = UiScene.Element(scene.CanvasRect.Transform, $"toggle{i}", new(40, 40), new(-100 + 200 * i, 0));
            rect.SceneObject.AddComponent<Image>();
            toggles[i] = rect.SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        // Switched on from code first, so that the click on the other toggle has to make the group
        // turn this one off.
        toggles[0].IsOn = true;
        scene.Press(new(300, 400));
        scene.Release(new(300, 400));
        Assert.Equal([false, true], toggles.Select(t => t.IsOn));
        // Clicking the one that is on leaves it on: the group allows no switch-off.
        scene.Press(new(300, 400));
        scene.Release(new(300, 400));
        Assert.True(toggles[1].IsOn);

        var sliderRect = UiScene.Element(scene.CanvasRect.Transform, "slider", new(200, 20), new(0, -200));
        sliderRect.SceneObject.AddComponent<Image>();
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var fill = UiScene.Element(sliderRect.Transform, "fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        // The slider spans x 100..300, so 250 is 0.75 of the way: 7.5 out of 10, rounded to 8. The
        // fill's anchor follows the rounded value, hence 0.8 and not 0.75.
        scene.Press(new(250, 200));
        Assert.Equal(8f, slider.Value);
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
        // Both points lie left of the slider, yet the drag that began on it goes on, and the value
        // is held at 0.
        scene.Move(new(90, 200));
        scene.Move(new(60, 200));
        scene.Release(new(60, 200));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Camera_maps_between_world_and_screen_and_casts_rays()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.World.Screen.Width = 400;
        host.World.Screen.Height = 800;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, 10);

        // The camera stands at z = 10 and looks along -Z, so the origin appears at the screen
        // centre. The third component is the depth in front of the camera, here 10.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(new Vector3(200, 400, 10), centre);
        var ray = camera.ScreenPointToRay(new(200, 400));
        Assert.Equal(-Vector3.UnitZ, ray.Direction);

        // A point off the axis, at depth 10 - 3 = 7, goes to the screen and back. The comparison
        // allows a small distance because the perspective maths rounds.
        var point = new Vector3(1.5f, -2f, 3f);
        var screen = camera.WorldToScreenPoint(point);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{back}");

        camera.Orthographic = true;
        camera.OrthographicSize = 4;
        // 4 units above the centre is the top edge; the aspect ratio 1:2 gives 2 units to the right edge.
        Assert.Equal(new Vector3(400, 800, 10), camera.WorldToScreenPoint(new Vector3(2, 4, 0)));
        Assert.Equal(new Vector3(2, 4, 0), camera.ScreenToWorldPoint(new Vector3(400, 800, 10)));

        // The viewport is given in fractions of the screen: the right half of 400 pixels starts at
        // 200 and is 200 wide.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(200, 0, 200, 800), camera.PixelRect);
    }
}
