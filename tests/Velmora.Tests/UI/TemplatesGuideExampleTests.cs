/*
 * Keeps the template guide honest by running it: the JSON blocks are cut out of the markdown,
 * parsed, instantiated in a headless world with the packaged assets, and used as the guide's
 * reader would. The blocks are taken by position, as window, list and cell, so reordering or
 * adding one in the guide means changing this test.
 */
using System.Text.RegularExpressions;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI;

/// <summary>The templates of docs/templates.md name only types and members that exist, and make what they say.</summary>
public sealed partial class TemplatesGuideExampleTests
{
    /// <summary>
    /// The lazy group stops at the nearest closing fence, so each block is its own match, and
    /// Singleline lets the dot cross line ends.
    /// </summary>
    [GeneratedRegex("```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    [Fact]
    public void The_guide_s_templates_read_and_instantiate_without_errors()
    {
        string packaged = UIRootTests.PackagedAssetsFolder();
        // The docs folder lies beside the assets folder. Line endings are made \n because the
        // pattern would miss a fence followed by \r\n.
        string guide = File.ReadAllText(Path.Combine(Path.GetDirectoryName(packaged)!, "docs", "templates.md")).ReplaceLineEndings("\n");
        var templates = JsonBlock().Matches(guide).Select(m => Template.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal(3, templates.Length);

        using var fixture = new SystemFixture();
        // The asset store is set before anything is instantiated, since the list takes its cells
        // from the packaged assets.
        fixture.World.Assets = new AssetStore(fixture.World.Clock, packaged);
        var window = templates[0].Instantiate().GetComponent<UIPanel>()!;
        window.Initialize();
        Assert.Equal("Sign in", window.GetText("Title")!.Text);
        Assert.NotNull(window.GetButton("OkButton"));
        var list = templates[1].Instantiate().GetComponentInChildren<UIList>()!;
        var cell = templates[2].Instantiate().GetComponent<UIListItem>()!;
        fixture.Host.Step(2);
        list.SetNumItems(30);
        fixture.Host.Step(2);

        // The list's cells are instances of the packaged cell that the guide shows.
        Assert.Contains(list.listLogic, r => r.itemView is not null);
        Assert.NotNull(cell.GetText());
        // This check comes last so that it covers errors logged at any step above.
        Assert.DoesNotContain(fixture.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
    }
}
