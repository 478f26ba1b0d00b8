/*
 * Runs the list window through its Lua module to show that a list of 10,000 rows makes few views
 * and follows a scroll made by a script. The test copies templates and modules from the packaged
 * assets into the fixture's own, opens the window in Main, and reads the same list from C# before
 * and after the scroll. The step counts depend on the script's frame 3: two steps stay ahead of
 * the scroll and three more go past it.
 */
using Framework.UI;
using Velmora.Engine;
using Velmora.Tests.UI;

namespace Velmora.Tests.Script;

/// <summary>The sample list window, driven from Lua: 10,000 rows filled by a script renderer and scrolled by the script.</summary>
public sealed class ScriptListTests
{
    [Fact]
    public void A_script_fills_a_list_of_ten_thousand_rows_and_scrolls_it()
    {
        using var fx = new ScriptHost();
        string packaged = UIRootTests.PackagedAssetsFolder();
        foreach (string name in new[] { "UIRoot", "ListWindow", "ListRow", "ChatRow" })
        {
            string file = $"{name}.template.json";
            ScriptHost.Write(Path.Combine(fx.Assets, "UI", file), File.ReadAllText(Path.Combine(packaged, "UI", file)));
        }
        foreach (string module in new[] { "ListWindow.lua", "Panels.lua" })
        {
            fx.Packaged(module, File.ReadAllText(Path.Combine(packaged, "Lua", module)));
        }
        fx.Packaged("Main.lua", """
            local ListWindow = require "ListWindow"
            function Main()
              local view = ListWindow.Open()
              local rows = view:GetUIList("Rows")
              local record = Framework.Pool.TClassPool_UIListItemLogicNew.AutoCreate()
              print("members", LuaTransformUtils.KeyBoardHeight(), record.LogicIndex, rows:TryGetView() == nil, rows:GetItemLogicBy(1):CaluOffset(0, 0))
              print("rows", rows.numItems, rows.total_heigth, rows.view_heigth, rows.Layout == Framework.UI.EUIListLayout.Top2Bottom)
              local frames = 0
              UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 3 then
                  view:GetScrollRect("RowsView").VerticalNormalizedPosition = 0.5
                  local logic = rows:GetItemLogicBy(0)
                  print("logic", logic.LogicIndex, logic.position.Y, rows:GetItemLogicBy(10000))
                end
              end)
            end
            """);
        fx.Start();
        fx.Step(2);
        var window = FUI.Instance!.uiRoot!.Normal!.FindChild("ListWindow")!.SceneObject.GetComponent<UIPanel>()!;
        var rows = window.GetUIList("Rows")!;

        // A row's record exists without a view, so the records with an itemView give the rows now
        // shown.
        string[] Shown() => [.. rows.listLogic.Where(r => r.itemView is not null).Select(r => r.itemView!.GetText()!.Text)];
        // Rows are 520000 / 10000 = 52 apart and the view is 320 high, so the seventh row,
        // starting at 312, is the last to show.
        Assert.Equal(Enumerable.Range(1, 7).Select(n => $"第 {n} 行 / Row {n}"), Shown());
        Assert.True(rows.Cells.createdItemCount < 20, $"{rows.Cells.createdItemCount} views for 10,000 rows");

        fx.Step(3);
        // The prefixes drop whatever else was printed. CaluOffset hands back two values, hence the
        // two zeros, and position 10000 gives nil because positions run from 0 to 9999.
        Assert.Equal(
            ["members\t300\t1\ttrue\t0\t0", "rows\t10000\t520000\t320\ttrue", "logic\t1\t-24\tnil"],
            fx.Printed.Where(l => l.StartsWith("members") || l.StartsWith("rows") || l.StartsWith("logic")));
        var shown = Shown();
        // Half of the scrollable 520000 - 320 is 259840, which puts the top edge in row 4997, so
        // row 5000 is in view.
        Assert.Contains("第 5000 行 / Row 5000", shown);
        Assert.DoesNotContain("第 1 行 / Row 1", shown);

        // The chat rows stack by their own heights.
        var chat = window.GetUIList("Chat")!;
        Assert.Equal(0, chat.listLogic[0].position.Y);
        Assert.Equal(-(58 + 6), chat.listLogic[1].position.Y);
        // No text field on the screen brings the keyboard up: the chat stays where it is.
        Assert.False(window.GetUIKeyBoardAdapter("ListWindow")!.Active);
        Assert.DoesNotContain(fx.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
    }
}
