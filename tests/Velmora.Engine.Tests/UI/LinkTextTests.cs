/*
 * Checks that link patterns added to a label colour the matching text, report their spans and turn
 * clicks into callbacks. LinkLabel builds the label and its LinkText on one object, and
 * ScreenPointOf turns a character offset into a pixel that the scene's Press and Release can use.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Velmora.Engine.Tests.UI;

public sealed class LinkTextTests
{
    private static readonly Color _red = new(1, 0, 0);
    private static readonly Color _green = new(0, 1, 0);

    /// <summary>A one-line label with a link text on the scene's canvas.</summary>
    internal static (Label Label, LinkText Links) LinkLabel(UiScene scene, string text)
    {
        var rect = UiScene.Element(scene.CanvasRect.Transform, "Line", new(380, 40), Vector2.Zero);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        return (label, rect.SceneObject.AddComponent<LinkText>());
    }

    /// <summary>The screen pixel in the middle of the character at <paramref name="offset"/>.</summary>
    internal static Vector2 ScreenPointOf(Label label, int offset)
    {
        // Looks at the first line alone, so the label must not wrap.
        var (line, topLeft) = label.PlacedLines()[0];
        var glyph = line.Glyphs.First(g => g.Offset == offset);
        // Y grows upwards, so half a line height is subtracted from the top; 2 pixels to the right
        // lands inside the glyph.
        var local = new Vector3(topLeft.X + glyph.X + 2, topLeft.Y - label.LineHeight / 2, 0);
        var screen = Vector3.Transform(local, label.SceneObject.GetComponent<RectTransform>()!.LocalToWorld);
        return new Vector2(screen.X, screen.Y);
    }

    [Fact]
    public void Matching_spans_take_their_colour_and_a_click_on_one_calls_its_action_with_its_text()
    {
        using var scene = new UiScene();
        var (label, links) = LinkLabel(scene, "see #42 and @ann now");
        var clicked = new List<string>();
        links.AddLink(@"#\d+", _red, clicked.Add);
        links.AddLink("@[a-z]+", _green, t => clicked.Add("user " + t));
        scene.Host.Step();

        Assert.Equal([(4, 7, _red), (12, 16, _green)], label.ColorRuns);
        Assert.Equal([(4, 7, "#42"), (12, 16, "@ann")], links.Spans());

        scene.Press(ScreenPointOf(label, 5));
        scene.Release(ScreenPointOf(label, 5));
        scene.Press(ScreenPointOf(label, 13));
        scene.Release(ScreenPointOf(label, 13));
        // Offset 1 lies in "see", outside both spans, so this click must add nothing.
        scene.Press(ScreenPointOf(label, 1));
        scene.Release(ScreenPointOf(label, 1));
        Assert.Equal(["#42", "user @ann"], clicked);

        // The spans follow the text; clearing takes colours and actions away.
        label.Text = "#7 #8";
        Assert.Equal([(0, 2, "#7"), (3, 5, "#8")], links.Spans());
        links.ClearLinks();
        Assert.Empty(label.ColorRuns);
        Assert.Empty(links.Spans());
    }

    [Fact]
    public void A_pattern_that_runs_out_of_time_matches_nothing_and_a_bad_pattern_is_refused()
    {
        using var scene = new UiScene();
        var (label, links) = LinkLabel(scene, new string('a', 40) + "!");
        // The nested repeats backtrack exponentially over 40 letters, because the final "!" keeps
        // the end anchor from matching.
        links.AddLink("(a+)+$", _red, _ => { });
        links.AddLink("!", _green, _ => { });

        Assert.Equal([(40, 41, "!")], links.Spans());
        Assert.Throws<RegexParseException>(() => links.AddLink("([", _red, _ => { }));
    }
}
