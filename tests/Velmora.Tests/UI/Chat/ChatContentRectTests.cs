/*
 * Checks how UIChatContentRect reacts when the layout of a chat list changes: it turns the
 * window's ScrollRect on or off and places its content. The one test adds elements to the group,
 * calls CalculateLayout and then steps the host, because the result shows only after that step.
 * The fixture supplies the host and is disposed with the test object.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.Chat;

public sealed class ChatContentRectTests : IDisposable
{
    private const string Window = """
        { "name": "Chat", "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 400] } },
            { "type": "Velmora.Engine.ScrollRect", "id": "scroll", "fields": { "Content": { "ref": "content" }, "Horizontal": false } },
            { "type": "Framework.UI.UIChatContentRect", "fields": { "scrollRect": { "ref": "scroll" }, "layout": { "ref": "group" } } } ],
          "children": [
            { "name": "Content", "components": [
                { "type": "Velmora.Engine.RectTransform", "id": "content", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 1], "SizeDelta": [300, 0] } },
                { "type": "Framework.UI.UIVerticalLayoutGroup", "id": "group" } ] } ] }
        """;

    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_short_chat_is_pinned_with_scrolling_off_until_it_outgrows_the_viewport()
    {
        var window = Template.Parse(Window).Instantiate();
        var scroll = window.GetComponent<ScrollRect>()!;
        var group = window.Transform.GetChild(0).SceneObject.GetComponent<UIVerticalLayoutGroup>()!;
        var content = group.RectTransform;
        _fixture.Host.Step();
        // Three elements of 100 come to 300, less than the 400 of the viewport, so scrolling goes
        // off.
        for (int i = 0; i < 3; i++)
        {
            group.AddElement(new TestUILayoutElement { Size = new Vector2(300, 100) });
        }
        group.CalculateLayout();
        // Nothing happens until the next frame step.
        Assert.True(scroll.Enabled);
        _fixture.Host.Step();
        Assert.False(scroll.Enabled);
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);

        // Six elements come to 600, more than 400, so scrolling returns; the content keeps the
        // position it was given while short.
        for (int i = 0; i < 3; i++)
        {
            group.AddElement(new TestUILayoutElement { Size = new Vector2(300, 100) });
        }
        group.CalculateLayout();
        _fixture.Host.Step();
        Assert.True(scroll.Enabled);
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);

        // Disabled, it no longer listens.
        window.GetComponent<UIChatContentRect>()!.Enabled = false;
        // One element of 100 is left, which would fit and switch scrolling off if the component
        // still reacted.
        group.m_ElementList.RemoveRange(0, 5);
        group.CalculateLayout();
        _fixture.Host.Step();
        Assert.True(scroll.Enabled);
    }
}
