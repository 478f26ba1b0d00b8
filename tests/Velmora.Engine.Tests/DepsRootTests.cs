/*
 * Checks the order in which DepsRoot lists its root folders, using temporary folders for both the
 * variable's value and the app's place.
 */
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public class DepsRootTests
{
    [Fact]
    public void The_variable_comes_first_then_the_nearest_deps_tree_above_the_app_then_the_system()
    {
        using var tree = new TempFolder();
        using var set = new TempFolder();
        // The marker is there only to make the .deps/root folder exist; the app folder lies two
        // levels below its parent, so the search has to climb.
        set.Write(".deps/root/usr/lib/marker", "");
        string appFolder = Directory.CreateDirectory(Path.Combine(set.Path, "bin/Debug")).FullName;

        var roots = DepsRoot.FindRoots(tree.Path, appFolder);

        Assert.Equal([tree.Path, Path.Combine(set.Path, ".deps", "root"), "/"], roots);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/no/such/velmora/folder")]
    public void An_unset_or_missing_variable_is_passed_over(string? variable)
    {
        // Only "/" is expected, which holds as long as no folder above the temporary one has a
        // .deps tree.
        using var empty = new TempFolder();
        Assert.Equal(["/"], DepsRoot.FindRoots(variable, empty.Path));
    }
}
