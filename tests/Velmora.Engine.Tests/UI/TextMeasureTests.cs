/*
 * Checks text measuring from raw font bytes up to the placed lines of a label. The first two tests
 * read the installed font collection, so they need that font on the machine. The others use
 * Font.Fallback, whose simple advances let breaks, sizes and positions be worked out by hand.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

public class TextMeasureTests
{
    private static string InstalledFace()
    {
        string? path = Font.InstalledDefault();
        Assert.True(path is not null, "the UI font is missing: run scripts/setup.sh");
        return path;
    }

    [Fact]
    public void Reads_the_first_face_of_the_collection_with_latin_and_chinese_advances()
    {
        var raw = File.ReadAllBytes(InstalledFace());
        Assert.True(FontCollection.IsCollection(raw));
        var single = FontCollection.ExtractFace(raw);
        Assert.False(FontCollection.IsCollection(single));

        var font = Font.FromFile(InstalledFace());
        var face = font.Face!;
        Assert.True(face.HasGlyph('A') && face.HasGlyph('你') && face.HasGlyph('好'));
        // A Chinese character is a full em wide in this face; Latin letters are narrower and differ.
        Assert.Equal(20f, font.Advance('你', 20), 1);
        // The lower bound rules out a missing advance, and the upper one asks for a gap of at
        // least one unit between the narrow and the wide letter.
        Assert.InRange(font.Advance('i', 20), 1, font.Advance('W', 20) - 1);
        Assert.True(font.Ascent(20) > 10 && font.LineHeight(20) > font.Ascent(20));
    }

    [Fact]
    public void Extracting_from_a_truncated_collection_is_an_error()
    {
        var raw = File.ReadAllBytes(InstalledFace());
        // The cut keeps the start of the collection but not the face data behind it. Ten bytes are
        // less than the 12-byte header of a single face.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(raw[..4096]));
        Assert.Throws<InvalidDataException>(() => TrueTypeFace.Read(new byte[10]));
    }

    // The fallback font is half an em for Latin and a full em for CJK, so the figures are exact.
    public static TheoryData<string, float?, string[]> Wraps => new()
    {
        { "hello world", null, ["hello world"] },
        { "hello world", 60, ["hello", "world"] },
        { "hello  world again", 70, ["hello", "world", "again"] },
        { "abcdefghij", 40, ["abcd", "efgh", "ij"] },
        { "你好世界", 40, ["你好", "世界"] },
        { "ab你好", 40, ["ab你", "好"] },
        { "one\ntwo", null, ["one", "two"] },
    };

    /// <summary>
    /// At size 20 a Latin letter or space is 10 wide and a CJK character 20. So "ab你" (10 + 10 +
    /// 20) exactly fills a width of 40, and a full line is allowed. Spaces at a break belong to
    /// neither line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void Breaks_lines_at_spaces_between_cjk_characters_and_inside_long_words(string text, float? width, string[] expected)
    {
        var lines = TextLayout.Lines(Font.Fallback, text, 20, width);
        Assert.Equal(expected, lines.Select(TextLayout.ToText));
        if (width is float limit)
        {
            Assert.All(lines, l => Assert.True(l.Width <= limit));
        }
    }

    [Fact]
    public void Preferred_size_and_alignment_of_a_label()
    {
        using var scene = new UiScene();
        var rect = UiScene.Element(scene.CanvasRect.Transform, "label", new(60, 100), Vector2.Zero);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Font = Font.Fallback;
        label.FontSize = 20;
        label.Text = "hello world";

        // Eleven characters of 10 units: the preferred width ignores the 60-unit box, while the
        // preferred height wraps to it and gets two lines of 20.
        Assert.Equal(110f, label.PreferredWidth);
        Assert.Equal(40f, label.PreferredHeight);
        label.HorizontalOverflow = HorizontalWrap.Overflow;
        Assert.Equal(20f, label.PreferredHeight);

        label.HorizontalOverflow = HorizontalWrap.Wrap;
        label.Alignment = TextAnchor.MiddleRight;
        var placed = label.PlacedLines();
        // Two 20-unit lines centred in a 100-unit-high box; each line flush right at x = 30.
        Assert.Equal(new Vector2(-20, 20), placed[0].TopLeft);
        Assert.Equal(new Vector2(-20, 0), placed[1].TopLeft);

        // A height of 30 has room for one 20-unit line but not for two, so the second is left out
        // until vertical overflow is allowed.
        rect.SizeDelta = new(60, 30);
        Assert.Single(label.PlacedLines());
        label.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(2, label.PlacedLines().Count);
    }
}
