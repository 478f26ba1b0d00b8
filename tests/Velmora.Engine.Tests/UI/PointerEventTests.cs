/*
 * Checks which object a pointer event reaches, in what order the handlers run, and what keeps an
 * element from being hit or a canvas from being drawn. Two tests put a PointerJournal on boxes,
 * play gestures through UiScene and compare the journal's list. The other two build a UIFrame
 * directly and read its raycast results, clips, colours and canvas order, building again after a
 * scene change they want to see. The journal's list is static, so a test that uses it clears it
 * first.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Turns the handler calls into text, so that one comparison covers both which object was
    /// called and in what order.
    /// </summary>
    private sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Shared by all journals, which puts the events of different objects into one sequence.
        /// Entries stay until a test clears them, even after its scene is gone.
        /// </summary>
        public static List<string> Entries { get; } = [];

        /// <summary>
        /// An entry reads like "back.down(-1)": object name, event, pointer id. The id is -1 for a
        /// press made without a pointer argument.
        /// </summary>
        private void Note(string what, PointerEventData data) => Entries.Add($"{Name}.{what}({data.PointerId})");

        public void OnPointerDown(PointerEventData data) => Note("down", data);

        public void OnPointerUp(PointerEventData data) => Note("up", data);

        public void OnPointerClick(PointerEventData data) => Note("click", data);

        public void OnBeginDrag(PointerEventData data) => Note("begin", data);

        public void OnDrag(PointerEventData data) => Note("drag", data);

        public void OnEndDrag(PointerEventData data) => Note("end", data);
    }

    /// <summary>
    /// The Image is what a raycast returns, so it is what makes the box a target for the pointer.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rect = UiScene.Element(parent, name, size, position);
        rect.SceneObject.AddComponent<Image>();
        return rect;
    }

    [Fact]
    public void Click_goes_to_the_topmost_graphic_and_events_come_in_order()
    {
        using var scene = new UiScene();
        PointerJournal.Entries.Clear();
        var back = Box(scene.CanvasRect.Transform, "back", new(200, 200), Vector2.Zero);
        back.SceneObject.AddComponent<PointerJournal>();
        // "front" is drawn later, so it is on top; it has no handler, so its events bubble to its parent.
        var front = Box(back.Transform, "front", new(50, 50), Vector2.Zero);

        scene.Press(new(200, 400));
        scene.Release(new(200, 400));
        // This point is inside "back" (100..300 by 300..500) but outside "front" (175..225 by
        // 375..425), so it hits "back" directly. The id 3 has to come through in the entries.
        scene.Press(new(120, 330), pointer: 3);
        scene.Release(new(120, 330), pointer: 3);

        Assert.Equal(["back.down(-1)", "back.up(-1)", "back.click(-1)", "back.down(3)", "back.up(3)", "back.click(3)"], PointerJournal.Entries);

        PointerJournal.Entries.Clear();
        // With handlers of its own, "front" takes the events, and they no longer bubble on to
        // "back".
        front.SceneObject.AddComponent<PointerJournal>();
        scene.Press(new(200, 400));
        scene.Release(new(200, 400));
        Assert.Equal(["front.down(-1)", "front.up(-1)", "front.click(-1)"], PointerJournal.Entries);
    }

    [Fact]
    public void A_drag_past_the_threshold_cancels_the_click_and_a_release_elsewhere_does_not_click()
    {
        using var scene = new UiScene();
        PointerJournal.Entries.Clear();
        var box = Box(scene.CanvasRect.Transform, "box", new(200, 200), Vector2.Zero);
        box.SceneObject.AddComponent<PointerJournal>();

        scene.Press(new(200, 400));
        // Five units are still within the threshold and report nothing. At 30 units the same move
        // reports both begin and drag, and the next one adds the second drag.
        scene.Move(new(205, 400));
        scene.Move(new(230, 400));
        scene.Move(new(240, 400));
        // The release is still inside the box, which ends at x = 300, so it is the drag and not
        // the position that cancels the click. Up comes before end.
        scene.Release(new(240, 400));
        Assert.Equal(["box.down(-1)", "box.begin(-1)", "box.drag(-1)", "box.drag(-1)", "box.up(-1)", "box.end(-1)"], PointerJournal.Entries);

        PointerJournal.Entries.Clear();
        scene.Press(new(200, 400), pointer: 0);
        // The touch is released and set again before the step. The journal has no second down, and
        // the drag comes before the up, so the jump counts as movement of the same press. It ends
        // outside the box, which still gets its up and end but no click.
        scene.World.UI.Input.ReleaseTouch(0);
        scene.World.UI.Input.SetTouch(0, new(5, 5));
        scene.Host.Step();
        scene.Release(new(5, 5), pointer: 0);
        Assert.Equal(["box.down(0)", "box.begin(0)", "box.drag(0)", "box.up(0)", "box.end(0)"], PointerJournal.Entries);
    }

    [Fact]
    public void Clipping_groups_and_missing_raycasters_stop_hits()
    {
        using var scene = new UiScene();
        var viewport = UiScene.Element(scene.CanvasRect.Transform, "viewport", new(100, 100), Vector2.Zero);
        viewport.SceneObject.AddComponent<RectMask>();
        // Spans x 50..350 while the mask shows 150..250, so x = 280 is inside the image but
        // clipped away.
        var wide = Box(viewport.Transform, "wide", new(300, 100), Vector2.Zero);
        var frame = UIFrame.Build(scene.World);
        Assert.Same(wide.SceneObject.GetComponent<Image>(), frame.Raycast(new(200, 400)));
        Assert.Null(frame.Raycast(new(280, 400)));
        // The draw commands carry the clip, intersected with the screen rectangle of the mask.
        Assert.Equal(new Rect(150, 350, 100, 100), frame.Batches.Single().Commands.Single().Clip);

        var group = viewport.SceneObject.AddComponent<CanvasGroup>();
        // Turning raycasts off affects hits alone: the image is still drawn, with the group's
        // alpha of 0.5 multiplied into its colour.
        group.BlocksRaycasts = false;
        group.Alpha = 0.5f;
        frame = UIFrame.Build(scene.World);
        Assert.Null(frame.Raycast(new(200, 400)));
        Assert.Equal(0.5f, frame.Batches.Single().Commands.Single().Color.A);

        // Blocking is turned on again first, so that the missing hit can only come from the
        // disabled raycaster.
        group.BlocksRaycasts = true;
        scene.Canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(UIFrame.Build(scene.World).Raycast(new(200, 400)));
    }

    [Fact]
    public void Canvases_draw_by_camera_chain_then_sorting_order()
    {
        using var scene = new UiScene();
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.RenderType = CameraRenderType.Overlay;
        var onUi = new SceneObject("on ui");
        onUi.AddComponent<RectTransform>();
        var uiCanvas = onUi.AddComponent<Canvas>();
        uiCanvas.Camera = ui;
        // Overriding the sorting gives the nested canvas a place of its own in the order, and -1
        // puts it before the canvas that contains it.
        var nested = UiScene.Element(scene.CanvasRect.Transform, "nested", new(10, 10), Vector2.Zero).SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = -1;

        // The overlay camera is in no stack yet: its canvas is not drawn.
        Assert.Equal([nested, scene.Canvas], UIFrame.Build(scene.World).Batches.Select(b => b.Canvas));
        // As part of the main camera's stack the overlay camera gets its canvas drawn, ahead of
        // the two canvases that are given no camera here.
        main.OverlayStack.Add(ui);
        Assert.Equal([uiCanvas, nested, scene.Canvas], UIFrame.Build(scene.World).Batches.Select(b => b.Canvas));

        // Turning the top canvas off hides the canvases inside it too.
        scene.Canvas.Enabled = false;
        Assert.Equal([uiCanvas], UIFrame.Build(scene.World).Batches.Select(b => b.Canvas));
    }
}
