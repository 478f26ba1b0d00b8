/*
 * Checks how a chat item sizes itself from the text or sprite it is given. SetContent and
 * SetSprite take a flag that picks the side, true for selfContent and false for otherContent; the
 * bubble's height then passes to the row and from there to the whole item. The item is built from
 * JSON templates in the constructor, and xUnit makes a new test object for each case, so no size
 * carries over between them.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.Chat;

/// <summary>
/// A chat item of a 30-high header row and a bubble row, its bubbles measured with the fallback font
/// (10 units a Latin character at size 20, 20-unit lines): margin 20, widest 220 (20 characters of
/// text), base 60, step 30.
/// </summary>
public sealed class ChatItemTests : IDisposable
{
    /// <summary>
    /// One side's bubble, with {0} standing for the side so that the ids stay distinct when both
    /// copies sit in one item. It is filled in with Replace, since string.Format would fail on the
    /// JSON's own braces. The text stretches with the background but stays 20 narrower, so a bubble
    /// of 220 leaves 200 for text.
    /// </summary>
    private const string Bubble = """
        { "name": "{0}", "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [400, 100] } },
            { "type": "Framework.UI.UIChatItemContent", "id": "{0}", "fields": {
                "ContentBg": { "ref": "{0}Bg" }, "Content": { "ref": "{0}Text" }, "mImage": { "ref": "{0}Sticker" },
                "bg_offset_width": 20, "bg_max_width": 220, "bg_base_height": 60, "bg_step_height": 30 } } ],
          "children": [
            { "name": "Bg", "components": [
                { "type": "Velmora.Engine.RectTransform", "id": "{0}Bg", "fields": { "SizeDelta": [100, 60] } },
                { "type": "Velmora.Engine.Image" } ],
              "children": [
                { "name": "Text", "components": [
                    { "type": "Velmora.Engine.RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, 0] } },
                    { "type": "Velmora.Engine.Label", "id": "{0}Text", "fields": { "FontSize": 20 } } ] },
                { "name": "Sticker", "components": [
                    { "type": "Velmora.Engine.RectTransform" },
                    { "type": "Velmora.Engine.Image", "id": "{0}Sticker" } ] } ] } ] }
        """;

    /// <summary>
    /// The item starts 0 high and the row 10 high, so the heights the tests expect can't come from
    /// the template. OTHER and SELF are matched by case, which leaves the ids Other and Self and
    /// the field names alone.
    /// </summary>
    private static readonly string _itemJson = """
        { "name": "ChatItem", "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [400, 0] } },
            { "type": "Framework.UI.UIChatItem", "fields": {
                "mList": [ { "ref": "header" }, { "ref": "row" } ], "chatChild": { "ref": "row" },
                "otherContent": { "ref": "Other" }, "selfContent": { "ref": "Self" } } } ],
          "children": [
            { "name": "Header", "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [400, 30] } },
                { "type": "Framework.UI.UIChatItemChild", "id": "header" } ] },
            { "name": "Row", "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [400, 10] } },
                { "type": "Framework.UI.UIChatItemChild", "id": "row" } ],
              "children": [ OTHER, SELF ] } ] }
        """.Replace("OTHER", Bubble.Replace("{0}", "Other")).Replace("SELF", Bubble.Replace("{0}", "Self"));

    private readonly SystemFixture _fixture = new();
    private readonly UIChatItem _item;

    public ChatItemTests()
    {
        _item = Template.Parse(_itemJson).Instantiate().GetComponent<UIChatItem>()!;
        // The expected sizes hold only for this font's measures, so it is set on both sides before
        // a test gives the item content.
        _item.otherContent!.Content!.Font = Font.Fallback;
        _item.selfContent!.Content!.Font = Font.Fallback;
    }

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, float, float> Bubbles => new()
    {
        // One line: as wide as the text plus the margin, base height.
        { "hello", 70, 60 },
        // Wider than the widest bubble: it wraps; two and three lines add a step each.
        { new string('a', 30), 220, 90 },
        { new string('a', 50), 220, 120 },
        // Four lines and more follow the text: 80 + 20.
        { new string('a', 70), 220, 100 },
        { "1\n2\n3\n4\n5", 30, 120 },
    };

    [Theory]
    [MemberData(nameof(Bubbles))]
    public void A_bubble_is_sized_to_its_text_and_the_row_and_item_follow(string text, float width, float height)
    {
        _item.SetContent(false, text);
        var bubble = _item.otherContent!;
        Assert.Equal(new Vector2(width, height), bubble.ContentBg!.Size);
        // The same height must arrive at each level: for "hello" the bubble and the row are 60 and
        // the item is 30 + 60 = 90.
        Assert.Equal(height, bubble.GetHeight());
        Assert.Equal(height, _item.chatChild!.height);
        Assert.Equal(30 + height, _item.height);
    }

    [Fact]
    public void Each_side_shows_only_its_own_bubble_and_markup_is_shown_as_typed()
    {
        _item.SetContent(true, "<b>hi</b>");
        Assert.Equal(Vector3.One, _item.selfContent!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, _item.otherContent!.Transform.LocalScale);
        Assert.Equal("<b>hi</b>", TextLayout.ToText(_item.selfContent.Content!.LinesForRect()[0]));

        // The same item now changes sides, so what the first call left on either bubble must be
        // undone.
        _item.SetContent(false, "x");
        Assert.True(_item.otherContent.Active);
        Assert.False(_item.selfContent.Active);
    }

    [Fact]
    public void A_sticker_is_forty_units_per_sprite_unit_with_a_margin_of_twenty()
    {
        // Four bytes a pixel. The expected sizes make 100 pixels one sprite unit, so the sprite is
        // 1 by 2 units: 40 by 80 for the picture, and 60 by 100 for the background with the margin
        // added.
        var sprite = new Sprite(Texture.FromPixels("sticker", 100, 200, new byte[100 * 200 * 4]));
        _item.SetSprite(true, sprite);
        var self = _item.selfContent!;
        Assert.Equal(new Vector2(40, 80), self.mImage!.RectTransform.Size);
        Assert.Equal(new Vector2(60, 100), self.ContentBg!.Size);
        Assert.Equal("", self.Content!.Text);
        Assert.Equal(100, _item.chatChild!.height);
        Assert.Equal(130, _item.height);
    }

    [Fact]
    public void The_item_height_counts_only_the_active_rows()
    {
        _item.SetContent(true, "hello");
        // Without the header only the row's 60 is left of the 90. The rows are summed again by the
        // explicit CalculateRect call.
        _item.mList[0].SceneObject.SetActive(false);
        _item.CalculateRect();
        Assert.Equal(60, _item.height);
        Assert.Equal(400, _item.width);
    }
}
