/*
 * Runs chat-mode lists in a 300 x 500 scroll view and checks row positions, scroll state and the
 * free height passed to a keyboard adapter. ChatList wires up scene, list and adapter and sets the
 * item count. Tests then step the host for several frames before reading the layout, and own the
 * returned scene, which they must dispose.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.List;

/// <summary>Chat-mode lists stack items by their own heights and tell the keyboard adapter the free height under them.</summary>
public sealed class ChatListTests
{
    /// <summary>
    /// Heights cycle through 40, 50 and 60, so a list that used the default height of 100 or a
    /// single height would put rows in the wrong place.
    /// </summary>
    private static float HeightOf(int index) => 40 + 10 * (index % 3);

    private static (ListScene Scene, UIList List, UIKeyBoardAdapter Adapter) ChatList(int items, bool simple = false)
    {
        var scene = new ListScene();
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100), spacing: new Vector2(0, 5),
            extraFields: simple ? """, "m_simple_chatList": true""" : """, "m_chatList": true""");
        var adapter = new SceneObject(scene.World, "Adapter").AddComponent<UIKeyBoardAdapter>();
        // Two slots with the list bound to index 1 let a test see that slot 0 is left alone.
        adapter.listoffset = [0, 0];
        list.keyBoardAdapter = adapter;
        list.keyBoardAdapterIndex = 1;
        // This has to be set before SetNumItems so that rows are measured with it. LogicIndex
        // counts from 1, while HeightOf takes an index from 0.
        list.itemCalcViewRect = logic =>
        {
            logic.itemRect_x = 300;
            logic.itemRect_y = HeightOf(logic.LogicIndex - 1);
        };
        list.SetNumItems(items);
        return (scene, list, adapter);
    }

    [Fact]
    public void Rows_stack_by_their_own_heights_and_a_tall_content_scrolls_from_the_top()
    {
        var (scene, list, adapter) = ChatList(30);
        using var _ = scene;
        scene.Host.Step(3);

        // Five rows of the default size plus two, doubled in chat mode.
        Assert.Equal(14, list.Cells.createdItemCount);
        // Walks down by each row's height and gap: row 3 sits at -(45 + 55 + 65) = -165.
        float y = 0;
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(new Vector2(0, y), list.listLogic[i].position);
            Assert.Equal(new Vector2(0, y), list.listLogic[i].itemView!.rt.AnchoredPosition);
            y -= HeightOf(i) + 5;
        }
        // Taller than the view: it scrolls, starts at the top, and leaves the keyboard nothing.
        Assert.True(list.logicheight > 500);
        Assert.Equal(list.logicheight, list.rt!.Size.Y);
        Assert.True(scene.Scroll.Enabled);
        Assert.Equal(500, list.rt.AnchoredPosition.Y);
        Assert.Equal(0, adapter.listoffset[1]);
    }

    [Fact]
    public void A_short_content_sits_at_the_bottom_cannot_scroll_and_reports_the_free_height()
    {
        var (scene, list, adapter) = ChatList(3);
        using var _ = scene;
        scene.Host.Step(3);

        // The gap counts after the last row too: 40 + 50 + 60 + 3 * 5 = 165, which leaves 500 -
        // 165 = 335 for the adapter.
        float height = HeightOf(0) + HeightOf(1) + HeightOf(2) + 3 * 5;
        Assert.Equal(height, list.logicheight);
        Assert.False(scene.Scroll.Enabled);
        Assert.Equal(height, list.rt!.AnchoredPosition.Y);
        Assert.Equal(500 - height, adapter.listoffset[1]);
        Assert.Equal(0, adapter.listoffset[0]);
    }

    [Fact]
    public void Adding_items_with_keep_holds_the_scrolled_place_where_a_plain_count_goes_to_the_top()
    {
        var (scene, list, _) = ChatList(30);
        using var __ = scene;
        scene.Host.Step(3);
        // The top position is 500, the view's height, so 700 means scrolled 200 down. Keeping must
        // preserve that value, and the plain count must return it to 500.
        list.rt!.AnchoredPosition = list.rt.AnchoredPosition with { Y = 700 };
        scene.Host.Step();

        list.SetNumItemsKeep(35);
        scene.Host.Step(4);
        Assert.Equal(700, list.rt.AnchoredPosition.Y);
        Assert.Equal(2, list.keepPosition);

        list.SetNumItems(40);
        scene.Host.Step(4);
        Assert.Equal(500, list.rt.AnchoredPosition.Y);
        Assert.False(list.goTop);
    }

    [Fact]
    public void A_chat_list_without_an_adapter_runs_without_errors()
    {
        var (scene, list, _) = ChatList(3);
        using var __ = scene;
        // Removed before the first frame, so no step runs with an adapter in place.
        list.keyBoardAdapter = null;
        scene.Host.Step(5);
        Assert.DoesNotContain(scene.Fixture.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
        Assert.False(scene.Scroll.Enabled);
    }

    [Fact]
    public void A_simple_chat_list_pins_a_short_content_at_once()
    {
        var (scene, list, _) = ChatList(3, simple: true);
        using var __ = scene;
        scene.Host.Step(3);
        Assert.False(scene.Scroll.Enabled);
        Assert.Equal(list.logicheight, list.rt!.AnchoredPosition.Y);
        // The second row starts below the first row's 40 and the gap of 5, at -45.
        Assert.Equal(new Vector2(0, -(HeightOf(0) + 5)), list.listLogic[1].position);
    }
}
