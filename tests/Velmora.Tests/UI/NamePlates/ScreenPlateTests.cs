/*
 * Checks screen plates and the list that pools them, in a headless world whose camera starts at
 * the origin looking down -Z. Placement tests give a plate a target, activate it and step one
 * frame, because position and visibility are read after that step. Comment and name tests call the
 * setters and read the resulting sizes, text and glyphs directly. The list test follows one plate
 * from adding through reuse to destruction.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.NamePlates;

/// <summary>Screen-space plates: placement, the behind-camera case, comments, and the list's records.</summary>
public sealed class ScreenPlateTests : IDisposable
{
    private readonly PlateScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Only a Canvas that is present and disabled counts as hidden; a plate with no Canvas of its
    /// own counts as drawn.
    /// </summary>
    private bool Drawn(UIName plate) => plate.SceneObject.GetComponent<Canvas>() is not { Enabled: false };

    [Fact]
    public void A_plate_sits_over_its_targets_screen_point_mapped_into_the_reference_space()
    {
        var plate = _scene.ScreenPlate();
        plate.offsetY = 40;
        var target = _scene.Target(new Vector3(1, 2, -10));
        plate.targetTransform = target;
        plate.Active = true;
        _scene.Step();

        var screen = _scene.Camera.WorldToScreenPoint(target.Position);
        var size = new Vector2(_scene.World.Screen.Width, _scene.World.Screen.Height);
        // Pixels are measured from the screen centre, scaled into an 856 x 1852 space, and only
        // then raised by offsetY, so the offset is in reference units. A target at the exact
        // screen centre would give (0, 40).
        var expected = new Vector3((screen.X - size.X / 2) * 856 / size.X, (screen.Y - size.Y / 2) * 1852 / size.Y + 40, 0);
        Assert.Equal(expected.X, plate.vp.X, 3);
        Assert.Equal(expected.Y, plate.vp.Y, 3);
        Assert.Equal(expected.X, plate.RectTransform.LocalPosition.X, 3);
        Assert.Equal(expected.Y, plate.RectTransform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_target_behind_the_camera_hides_the_plate_and_it_shows_again_in_front()
    {
        var plate = _scene.ScreenPlate();
        // The camera looks down -Z, so z = 5 lies behind it.
        var target = _scene.Target(new Vector3(0, 0, 5));
        plate.targetTransform = target;
        plate.Active = true;
        _scene.Step();
        Assert.False(plate.visible);
        Assert.False(Drawn(plate));
        // Hiding goes through the canvas and leaves the object active; the same plate must notice
        // on a later step that its target is back in front.
        Assert.True(plate.SceneObject.ActiveSelf);

        target.LocalPosition = new Vector3(0, 0, -5);
        _scene.Step();

        Assert.True(plate.visible);
        Assert.True(Drawn(plate));
        Assert.Equal(0, plate.vp.X, 3);
    }

    [Fact]
    public void In_front_means_in_front_of_the_camera_whichever_way_it_looks()
    {
        // Turned round to look along +Z: a target at larger z is in front, one at smaller z behind.
        _scene.Camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // With the camera turned, the expected results are the reverse of the previous test's, so
        // a check on the sign of world z alone would fail here.
        var plate = _scene.ScreenPlate();
        var target = _scene.Target(new Vector3(0, 0, 5));
        plate.targetTransform = target;
        plate.Active = true;
        _scene.Step();
        Assert.True(plate.visible);

        target.LocalPosition = new Vector3(0, 0, -5);
        _scene.Step();
        Assert.False(plate.visible);
    }

    [Fact]
    public void A_comment_bubble_fits_a_short_text_and_a_long_one_wraps_in_300_units_growing_downward()
    {
        var plate = _scene.ScreenPlate();
        _scene.Step();
        plate.SetComment("hi");
        var shortSize = plate.commentTransform!.Size;
        // A short text sets the bubble's size: its preferred width plus 36, and one line height
        // plus 38.
        Assert.Equal(plate.comment_text!.PreferredWidth + 36, shortSize.X, 3);
        Assert.Equal(plate.comment_text.LineHeight + 38, shortSize.Y, 3);
        Assert.Equal(Vector3.Zero, plate.Transform.LocalScale);
        Assert.True(plate.commentTransform.SceneObject.ActiveSelf);
        Assert.False(plate.playerImgRect!.SceneObject.ActiveSelf);

        // The text is 26 characters repeated 12 times, 312 in all, which is far too wide for one
        // line. The width stops at 300 and the height must exceed three lines plus the same 38 of
        // margin.
        plate.SetComment(string.Concat(Enumerable.Repeat("a long comment that wraps ", 12)));
        var longSize = plate.commentTransform.Size;

        Assert.Equal(300, longSize.X);
        Assert.True(longSize.Y > 3 * plate.comment_text.LineHeight + 38, $"height {longSize.Y}");
    }

    [Fact]
    public void Adding_a_user_twice_keeps_one_plate_and_one_remove_frees_it_for_the_next_user()
    {
        var template = _scene.ScreenPlate();
        // The template is inactive before the list gets it, so it does not stand in the scene as a
        // plate itself.
        template.SceneObject.SetActive(false);
        var list = new SceneObject(_scene.World, "names").AddComponent<UINameList>();
        list.Transform.SetParent(_scene.Canvas.Transform, keepWorldPosition: false);
        list.nameTemplate = template.SceneObject;
        var target = _scene.Target(new Vector3(0, 0, -5));

        list.Add("1", target, "Ann");
        // The same id updates the existing record, so the later name wins and no second plate is
        // made.
        list.Add("1", target, "Ann B");
        Assert.Single(list.list);
        var plate = list.list[0].uIName!;
        Assert.Equal("Ann B", plate.text);

        list.Remove("1");
        Assert.Empty(list.list);
        // Removal drops the target but keeps the plate for reuse, which is why the next user,
        // under another id, gets the same instance.
        Assert.Null(plate.targetTransform);
        list.Add("2", target, "Bob");
        Assert.Same(plate, list.list[0].uIName);

        // Disabling the list clears both the records in use and the cache, and destroys the plate
        // instead of keeping it for later.
        list.Enabled = false;
        Assert.Empty(list.list);
        Assert.Empty(list.cacheList);
        Assert.True(plate.IsDestroyed);
    }

    [Fact]
    public void Texts_with_markup_are_drawn_as_written()
    {
        var plate = _scene.ScreenPlate();
        plate.SetName("<b>Eve</b>");
        Assert.Equal("<b>Eve</b>", plate.text);
        // All 10 characters must become glyphs. If the tags were read as markup, only the 3 of
        // "Eve" would remain.
        Assert.Equal("<b>Eve</b>".Length, plate.name_text!.LinesForRect().Sum(l => l.Glyphs.Count));
    }
}
