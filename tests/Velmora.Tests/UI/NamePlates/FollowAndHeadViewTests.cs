/*
 * Exercises two interface elements: one that tracks a scene target through the camera, and a panel
 * that shows a user's name and picture. Both are built in a PlateScene, and the target is moved
 * between frames to see when the element reacts. The panel's labels, image and icon are created by
 * hand and assigned before its methods are called.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.NamePlates;

/// <summary>The follow behaviour's threshold and the timeline panel's name rule.</summary>
public sealed class FollowAndHeadViewTests : IDisposable
{
    private readonly PlateScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_followed_element_moves_only_for_changes_of_more_than_half_a_canvas_unit()
    {
        _scene.Canvas.AddComponent<FUI>().UICanvasRectTransform = _scene.Canvas.GetComponent<RectTransform>();
        var element = new SceneObject(_scene.World, "badge");
        var rect = element.AddComponent<RectTransform>();
        element.Transform.SetParent(_scene.Canvas.Transform, keepWorldPosition: false);
        var follow = element.AddComponent<FollowTargetMove>();
        var target = _scene.Target(new Vector3(0, 0, -10));
        _scene.Step();
        // Placement happens within this call, with no frame in between, and at Z 0.
        follow.SetTargetTransform(target, 0);
        var placed = rect.LocalPosition;
        Assert.Equal(new Vector3(follow.mLastPos.X, follow.mLastPos.Y, 0), placed);

        // One world unit at 10 units' distance is many pixels; a thousandth of one is well under half a unit.
        float pixelsPerUnit = _scene.World.Screen.Height / (2 * 10 * MathF.Tan(MathF.PI / 6));
        target.LocalPosition += new Vector3(0.4f / pixelsPerUnit, 0, 0);
        _scene.Step();
        Assert.Equal(placed, rect.LocalPosition);

        // Each move alone stays below the threshold, but the change is measured from the last
        // placed position: 0.4 + 0.4 = 0.8 exceeds 0.5, and the element takes the full 0.8.
        // Measured from frame to frame, a slow drift would go unnoticed.
        target.LocalPosition += new Vector3(0.4f / pixelsPerUnit, 0, 0);
        _scene.Step();
        Assert.Equal(placed.X + 0.8f, rect.LocalPosition.X, 2);

        follow.SetTargetTransform(null, 0);
        target.LocalPosition += Vector3.UnitX;
        _scene.Step();
        Assert.Equal(placed.X + 0.8f, rect.LocalPosition.X, 2);
    }

    public static TheoryData<string, string, bool> Names => new()
    {
        // Text given, name shown, picture on.
        { "Ann,12", "Ann", false },
        { "Ann,12,3", "Ann,12,3", true },
        { "Ann", "Ann", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_timeline_panel_shows_the_part_before_a_single_comma_with_its_picture_off(string text, string shown, bool picture)
    {
        var panel = new SceneObject(_scene.World, "42").AddComponent<TimeLineHeadView>();
        panel.mUIName = new SceneObject(_scene.World, "name").AddComponent<Label>();
        panel.mUIIconName = new SceneObject(_scene.World, "initials").AddComponent<Label>();
        panel.mImage = new SceneObject(_scene.World, "picture").AddComponent<Image>();
        panel.mFollowIcon = new SceneObject(_scene.World, "follow");

        panel.SetHeadInfo(text, "", 3);
        panel.SetFollowActive(true, false);

        Assert.Equal(shown, panel.mUIName.Text);
        Assert.Equal(picture, panel.mImage.Enabled);
        Assert.False(panel.mUIIconName.SceneObject.ActiveSelf);
        Assert.False(panel.mFollowIcon.ActiveSelf);
        _scene.Step(2);
        // For a turn about Z alone the angle is twice atan2(z, w). Two frames bring it to -6
        // degrees, also in the row where the image is disabled.
        Assert.Equal(-6f, 2 * MathF.Atan2(panel.mImage.Transform.LocalRotation.Z, panel.mImage.Transform.LocalRotation.W) * 180 / MathF.PI, 3);
    }
}
