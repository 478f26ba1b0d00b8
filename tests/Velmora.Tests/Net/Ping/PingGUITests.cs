/*
 * Drives the ping panel with simulated mouse and keyboard input and checks its fields as well as
 * the draw commands it produces. Frame builds the GUI once and then steps the host, so input set
 * beforehand is seen by that build. Controls are found by the background colour of their quads and
 * clicked at the centre, which makes layout order the way a test tells one field or button from
 * another. Results arrive over several frames, so tests wait for them with FramesUntil.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.net;

/// <summary>The ping panel driven through the immediate-mode GUI, as the renderer would build it each frame.</summary>
public sealed class PingGUITests : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    private readonly SystemFixture _app = new();
    private readonly PingGUI _panel;

    public PingGUITests()
    {
        // Echoes end at once as unreachable: the panel's flow does not wait on ICMP.
        _app.World.Network.Override = NetworkReachability.NotReachable;
        // The scrolling tests count on this size: the clip has to end below 1920, and the drag
        // starts at (500, 300).
        _app.World.Screen.Width = 1080;
        _app.World.Screen.Height = 1920;
        _panel = new SceneObject("PingGUI").AddComponent<PingGUI>();
    }

    private UIInput Input => _app.World.UI.Input;

    /// <summary>
    /// The commands are copied before the step, so they show the panel as it was built; what the
    /// step changes appears in the next call's commands.
    /// </summary>
    private IReadOnlyList<UIDrawCommand> Frame()
    {
        var commands = ImmediateGuiFrame.Build(_app.World).ToList();
        _app.Host.Step(1, 0.05f);
        return commands;
    }

    private void FramesUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < _patience, "gave up waiting");
            Thread.Sleep(2);
            Frame();
        }
    }

    // Quads of one style's background, in layout order: text fields, or buttons.
    private static List<Vector2> Centres(IReadOnlyList<UIDrawCommand> commands, GuiStyle style) =>
        commands.Where(c => c.Kind == UIDrawKind.Quad && c.Color == style.Background).Select(c => (c.P0 + c.P2) / 2).ToList();

    /// <summary>
    /// Press and release get a frame apiece, so the panel is built once with the button down at the
    /// point and once with it up. The click has taken effect on return: the test of Clear looks at
    /// the results without a further frame.
    /// </summary>
    private void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Input.MouseDown = true;
        Frame();
        Input.MouseDown = false;
        Frame();
    }

    /// <summary>
    /// Joins the glyphs of one font size in draw order. Size separates the kinds of text: 35 for
    /// labels and results, 30 for button captions, 32 for what is typed into a field.
    /// </summary>
    private string Text(IReadOnlyList<UIDrawCommand> commands, float size) =>
        string.Concat(commands.Where(c => c.Kind == UIDrawKind.Glyph && c.FontSize == size).Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Fact]
    public void The_panel_pings_its_list_when_it_first_runs_and_its_list_is_loopback_only()
    {
        Assert.Equal(["127.0.0.1"], _panel.hostLists);
        Assert.Equal(4, _panel.pingTime);
        FramesUntil(() => _panel.resultString.Count == 1);
        // Only the start is compared, because the echo time that follows may differ from run to
        // run.
        Assert.StartsWith("Start Ping 127.0.0.1\nreturn:NetNotReachable", _panel.resultString[0]);
    }

    [Fact]
    public void A_typed_host_is_pinged_the_ping_times_field_takes_only_integers_and_clear_empties_the_results()
    {
        FramesUntil(() => _panel.resultString.Count == 1);
        var gui = ImmediateGuiFrame.For(_app.World);
        var first = Frame();
        var fields = Centres(first, gui.TextFieldStyle);
        var buttons = Centres(first, gui.ButtonStyle);
        Assert.Equal(2, fields.Count);
        Assert.Equal(4, buttons.Count);
        Assert.StartsWith("URL：Ping Times：Start Ping 127.0.0.1", Text(first, 35));
        // The captions run together without separators: Ping, Ping List All, PingGetOptimalItem,
        // Clear. That order gives the button indexes 0 to 3 used below.
        Assert.Equal("PingPing List AllPingGetOptimalItemClear", Text(first, 30));

        Click(fields[0]);
        // The text and the Backspace both arrive before the next build, so they have to be applied
        // in order for just the x to be lost.
        Input.Type("127.0.0.1x");
        Input.Press(UIKey.Backspace);
        var typed = Frame();
        Assert.Equal("127.0.0.1", _panel.customURL);
        Assert.Contains("127.0.0.1", Text(typed, 32));

        Click(buttons[0]);
        FramesUntil(() => _panel.resultString.Count == 2);

        Click(fields[1]);
        // Emptying the field and typing x leaves pingTime at 4, since neither is an integer. The
        // second Backspace makes sure the new digit stands alone, so the value becomes 2 and not
        // 42.
        Input.Press(UIKey.Backspace);
        Frame();
        Input.Type("x");
        Frame();
        Assert.Equal(4, _panel.pingTime);
        Input.Press(UIKey.Backspace);
        Frame();
        Input.Type("2");
        Frame();
        Assert.Equal(2, _panel.pingTime);

        Click(buttons[2]);
        FramesUntil(() => _panel.resultString.Count == 3);
        // The search reports the statistics text without a Start Ping line. Its 2 comes from the
        // edited field, and nothing passed because the network is unreachable.
        Assert.Equal("Ping:127.0.0.1\nPing Times:2 Pass Times:0\n", _panel.resultString[2]);

        Click(buttons[3]);
        Assert.Empty(_panel.resultString);
    }

    [Fact]
    public void The_results_scroll_inside_a_clipped_view_by_dragging()
    {
        // The lines go straight into the result list, so there is enough to scroll without waiting
        // for pings.
        for (int i = 0; i < 40; i++)
        {
            _panel.resultString.Add($"line {i}");
        }
        Frame();
        var commands = Frame();
        var boxes = commands.Where(c => c.Kind == UIDrawKind.Quad && c.Color == ImmediateGuiFrame.For(_app.World).BoxStyle.Background).ToList();
        // One box is drawn per line. The clip rectangle, not a shorter list of commands, keeps
        // them inside the view.
        Assert.Equal(40, boxes.Count);
        var clip = boxes[0].Clip!.Value;
        Assert.Equal(0, clip.Y);
        Assert.True(clip.YMax < 1920);

        // Press, move and release are given a frame each so the panel sees the pointer travel. Y
        // grows upward, and moving from 300 to 700 shifts the content by 400.
        Input.MousePosition = new Vector2(500, 300);
        Input.MouseDown = true;
        Frame();
        Input.MousePosition = new Vector2(500, 700);
        Frame();
        Input.MouseDown = false;
        Frame();
        Assert.Equal(400, _panel.pos.Y, 1);

        Input.MouseDown = true;
        Frame();
        // A drag far past the end shows the limit: the position has to grow beyond 400 but stop
        // well short of the pointer.
        Input.MousePosition = new Vector2(500, 100000);
        Frame();
        Input.MouseDown = false;
        Frame();
        float limit = _panel.pos.Y;
        Assert.True(limit < 100000 && limit > 400, "the position stops where the content ends");
    }

    [Fact]
    public void The_results_scroll_above_the_inset_kept_clear_at_the_foot_of_the_window()
    {
        for (int i = 0; i < 60; i++)
        {
            _panel.resultString.Add("result " + i);
        }
        Frame();
        // Without an inset some result is clipped from below 300. This makes the check after the
        // inset meaningful, as it could otherwise hold from the start.
        Assert.Contains(Frame(), c => c.Color == ImmediateGuiFrame.For(_app.World).BoxStyle.Background && c.Clip is { Y: < 300 });

        ImmediateGuiFrame.For(_app.World).BottomInset = 300;
        var boxes = Frame().Where(c => c.Color == ImmediateGuiFrame.For(_app.World).BoxStyle.Background).ToList();

        Assert.NotEmpty(boxes);
        Assert.All(boxes, c => Assert.True(c.Clip is { Y: >= 300 }, $"a result draws into the foot: {c.Clip}"));
    }

    public void Dispose() => _app.Dispose();
}
