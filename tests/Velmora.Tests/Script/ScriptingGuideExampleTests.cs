/*
 * Cuts the Lua blocks out of the guide's worked examples section, runs them together as one Main,
 * and compares the output with the promises in their comments. A changed example is therefore
 * tested without touching this code, unless the number of examples changes.
 */
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Tests.UI;

namespace Velmora.Tests.Script;

/// <summary>The worked examples of docs/scripting.md run as they stand and print what their "-- prints:" lines say.</summary>
public sealed partial class ScriptingGuideExampleTests
{
    /// <summary>
    /// Lazy, so a match ends at the nearest closing fence and does not swallow the next example.
    /// </summary>
    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    [GeneratedRegex(@"^\s*-- prints: (.*?)\s*$", RegexOptions.Multiline)]
    private static partial Regex PrintsLine();

    [Fact]
    public void The_worked_examples_run_and_print_what_they_say()
    {
        string packaged = UIRootTests.PackagedAssetsFolder();
        string guide = File.ReadAllText(Path.Combine(Path.GetDirectoryName(packaged)!, "docs", "scripting.md")).ReplaceLineEndings("\n");
        int start = guide.IndexOf("\n## Worked examples\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/scripting.md has no worked examples section");
        // Starting one past the heading keeps the search from finding it again. Deeper "###"
        // headings do not match, so they stay inside the section.
        int end = guide.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string section = end < 0 ? guide[start..] : guide[start..end];
        string[] examples = LuaBlock().Matches(section).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(5, examples.Length);

        using var fx = new ScriptHost(launch: true);
        foreach (string template in new[] { "UIRoot", "SampleWindow" })
        {
            string file = Path.Combine("UI", template + ".template.json");
            ScriptHost.Write(Path.Combine(fx.Assets, file), File.ReadAllText(Path.Combine(packaged, file)));
        }
        // Each example gets its own do block, so local names may repeat between examples.
        fx.Packaged("Main.lua", "function Main()\n" + string.Concat(examples.Select(e => "do\n" + e + "end\n")) + "end\n");
        fx.Start();
        fx.Step(60);

        Assert.DoesNotContain(fx.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
        // Timers and tweens print on later frames, so the lines are compared as a set, each as often as promised.
        string[] printed = fx.Printed.Select(line => Regex.Replace(line, @"\s+", " ")).Order(StringComparer.Ordinal).ToArray();
        string[] promised = examples.SelectMany(e => PrintsLine().Matches(e).Select(m => m.Groups[1].Value)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(promised, printed);
    }
}
