/*
 * Steps a keyboard adapter with a simulated keyboard height and checks how far it lifts two
 * elements and when it puts them back. The constructor fills the adapter's lists and runs one
 * frame, and tests then toggle Active and step on. An element rises by the part of the keyboard
 * height above its own offset.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.List;

public sealed class KeyBoardAdapterTests : IDisposable
{
    /// <summary>
    /// An exact binary fraction, so summed frame times carry no rounding error near the poll
    /// interval.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly SystemFixture _fixture = new();
    private readonly UIKeyBoardAdapter _adapter;
    private readonly RectTransform _low;
    private readonly RectTransform _high;

    public KeyBoardAdapterTests()
    {
        // The height is static and one test changes it, so it is set again for each test.
        LuaTransformUtils.DesktopKeyboardHeight = 600;
        _low = Element("Low", 100);
        _high = Element("High", 200);
        _adapter = new SceneObject(_fixture.World, "Adapter").AddComponent<UIKeyBoardAdapter>();
        _adapter.list = [_low, _high];
        _adapter.listoffset = [250, 700];
        _fixture.Host.Step(1, Frame);
    }

    private RectTransform Element(string name, float y)
    {
        var rect = new SceneObject(_fixture.World, name).AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, y);
        return rect;
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Elements_rise_by_the_height_beyond_their_offset_after_the_first_poll()
    {
        _adapter.Active = true;
        _fixture.Host.Step(2, Frame);
        Assert.Equal(100, _low.AnchoredPosition.Y);

        // More than 0.2 s active: the first poll reads 600.
        _fixture.Host.Step(1, Frame);
        Assert.Equal(600, _adapter.KeyBoardHeight);
        // The low element rises by 600 - 250 = 350, from 100 to 450. The high one has an offset of
        // 700, above the keyboard's 600, and stays.
        Assert.Equal(new Vector2(10, 450), _low.AnchoredPosition);
        Assert.Equal(new Vector2(10, 200), _high.AnchoredPosition);

        // The same height twice settles it.
        _fixture.Host.Step(3, Frame);
        Assert.True(_adapter.hasSameHeight);

        _adapter.Active = false;
        Assert.Equal(100, _low.AnchoredPosition.Y);
        Assert.False(_adapter.hasSameHeight);
    }

    [Fact]
    public void A_new_keyboard_session_measures_again()
    {
        _adapter.Active = true;
        _fixture.Host.Step(6, Frame);
        _adapter.Active = false;
        LuaTransformUtils.DesktopKeyboardHeight = 500;

        // Activating lifts at once with the last height; the next poll reads the new one.
        _adapter.Active = true;
        Assert.Equal(450, _low.AnchoredPosition.Y);
        _fixture.Host.Step(3, Frame);
        // Measured from the original 100, not from the lifted 450: 100 + (500 - 250) = 350.
        Assert.Equal(350, _low.AnchoredPosition.Y);
    }

    [Fact]
    public void Offsets_out_of_range_are_ignored_and_unequal_lists_are_reported()
    {
        _adapter.SetOffset(5, 1);
        _adapter.SetOffset(0, 600);
        Assert.Equal([600f, 700f], _adapter.listoffset);

        // Added after the constructor's frame, so the adapter has three elements but two recorded
        // positions.
        _adapter.list.Add(Element("Late", 0));
        _adapter.Active = true;
        Assert.Contains(_fixture.Log, e => e.Kind == LogKind.Error && e.Text == "UIKeyBoardAdapter UpdatePosition ERROR Count,list.Count!=poslist.Count,3!=2");
        Assert.Equal(100, _low.AnchoredPosition.Y);
    }
}
