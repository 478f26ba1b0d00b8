/*
 * Checks the two halves of CircleLayoutGroup: the angles it works out for a number of items, and
 * the places, sizes and extents that result when real children are laid out. The first test calls
 * Angles directly and needs no children or frame step. The second builds a small tree and steps
 * the host, which runs the layout.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.UI.Controls;

public sealed class CircleLayoutGroupTests
{
    private const float K = 0.017453292f;

    /// <summary>
    /// Hypodispersion steps by 360 / n from initAngle. Sector with keepRadLen steps by 50 / 100
    /// rad; without it, by 90 / (n + 1) when centred, giving 22.5 for three items, and by 90 / (n -
    /// 1) when not, giving 45, with 0 for a single item where that would divide by zero. Centred
    /// items lie evenly about the middle of the sector, 10 + 45 = 55, or 10 - 45 = -35 when not
    /// clockwise. Clockwise steps are positive.
    /// </summary>
    [Theory]
    // mode, keepRadLen, sectorAlignCenter, clockwise, n, then the first angle and the step in degrees
    // (initAngle 10, sectorAngle 90, radius 100, keepRadLenVal 50: an arc step of 0.5 rad = 28.648 degrees).
    [InlineData(CircleLayoutGroup.LayoutMode.Hypodispersion, false, false, true, 4, 10, 90)]
    [InlineData(CircleLayoutGroup.LayoutMode.Hypodispersion, true, true, false, 4, 10, -90)]
    [InlineData(CircleLayoutGroup.LayoutMode.Hypodispersion, false, false, true, 1, 10, 360)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, true, true, true, 3, 55 - 28.648, 28.648)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, true, true, false, 3, -35 + 28.648, -28.648)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, true, true, true, 1, 55, 28.648)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, true, false, true, 3, 10, 28.648)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, true, false, false, 1, 10, -28.648)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, true, true, 3, 32.5, 22.5)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, true, false, 3, -12.5, -22.5)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, true, true, 1, 55, 45)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, false, true, 3, 10, 45)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, false, false, 3, 10, -45)]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, false, false, true, 1, 10, 0)]
    public void The_first_angle_and_step_follow_mode_arc_length_centring_and_direction(
        CircleLayoutGroup.LayoutMode mode, bool keepRadLen, bool alignCenter, bool clockwise, int n, float startDegrees, float stepDegrees)
    {
        using var fx = new SystemFixture();
        var group = new SceneObject(fx.World, "Group").AddComponent<CircleLayoutGroup>();
        (group.mode, group.keepRadLen, group.sectorAlignCenter, group.clockwise) = (mode, keepRadLen, alignCenter, clockwise);
        (group.initAngle, group.sectorAngle, group.radius, group.keepRadLenVal) = (10, 90, 100, 50);

        var (start, step) = group.Angles(n);

        // Angles returns radians, so the degrees of the table are converted first.
        Assert.Equal(startDegrees * K, start, 3);
        Assert.Equal(stepDegrees * K, step, 3);
    }

    [Fact]
    public void Children_are_centred_on_the_circle_keeping_their_size_and_the_group_reports_their_extent()
    {
        using var fx = new SystemFixture();
        var obj = new SceneObject(fx.World, "Group");
        obj.AddComponent<RectTransform>();
        var children = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject(fx.World, "Child" + i);
            child.Transform.SetParent(obj.Transform, false);
            var rect = child.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            // Stretched over the group's 100 by 100 and 60 smaller, each child is 40 by 40. The
            // layout then moves the anchors to the centre and must still keep that size.
            rect.SizeDelta = new Vector2(-60, -60);
            children.Add(rect);
        }
        var group = obj.AddComponent<CircleLayoutGroup>();
        group.radius = 50;

        fx.Host.Step();

        // Four children are 90 degrees apart, starting at angle 0 on a radius of 50, in child
        // order.
        Vector2[] expected = [new(50, 0), new(0, 50), new(-50, 0), new(0, -50)];
        for (int i = 0; i < 4; i++)
        {
            var position = children[i].LocalPosition;
            Assert.Equal(expected[i].X, position.X, 3);
            Assert.Equal(expected[i].Y, position.Y, 3);
            Assert.Equal(new Vector2(40, 40), children[i].Size);
            Assert.Equal(new Vector2(0.5f, 0.5f), children[i].AnchorMin);
        }
        // From -50 to 50, each end widened by half a unit scale; the radius is the least size.
        Assert.Equal(101, group.PreferredWidth, 3);
        Assert.Equal(50, group.MinHeight);

        // An inactive child gives up its place: three remain, 120 degrees apart, so the second is
        // at 50 * cos(120) = -25.
        children[3].SceneObject.SetActive(false);
        fx.Host.Step();
        Assert.Equal(-25, children[1].LocalPosition.X, 3);
    }
}
