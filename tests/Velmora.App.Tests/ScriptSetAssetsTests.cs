/*
 * Checks where the app looks for UI templates when it is given scripts of its own. The same small
 * Lua script is run with its template beside the Lua folder, then in a folder named by --assets,
 * then with neither, and its printed lines tell which templates were found.
 */
namespace Velmora.App.Tests;

public class ScriptSetAssetsTests
{
    /// <summary>
    /// Its three outcomes are told apart by what it prints, and it returns early when the first
    /// template is missing, so the line about the packaged root appears only after a successful
    /// load.
    /// </summary>
    private const string OpenTemplate = """
        function Main()
          local template = PackagedAssets.Load("UI/Hello")
          if IsNil(template) then print("no template") return end
          print("opened " .. template:Instantiate(nil).Name)
          -- The packaged templates stay reachable below the script set's own.
          print(IsNil(PackagedAssets.Load("UI/UIRoot")) and "no packaged root" or "packaged root")
        end
        """;

    /// <summary>
    /// The name inside differs from the file name Hello, so seeing it printed proves that this
    /// file's content was read.
    /// </summary>
    private const string HelloTemplate = """{ "name": "HelloFromTheSet" }""";

    [Fact]
    public void A_script_set_opens_its_own_template_from_assets_or_from_beside_its_Lua_folder()
    {
        using var set = new TempFolder();
        set.Write("Lua/Main.lua", OpenTemplate);
        set.Write("UI/Hello.template.json", HelloTemplate);

        // --scripts naming a data folder's Lua folder finds the data folder's assets too.
        var (exitCode, output, errors) = AppProcess.Run(
            "--headless", "--frames", "2", "--scripts", Path.Combine(set.Path, "Lua"), "--data-dir", PrivateDataFolder.Path);
        Assert.True(exitCode == 0, errors);
        Assert.Contains("opened HelloFromTheSet", output);
        Assert.Contains("packaged root", output);

        // --assets lays any data folder over the packaged one; --scripts elsewhere.
        using var scripts = new TempFolder();
        // This folder has no template in or beside it that the test wrote, so in the second run
        // only --assets can supply one. The third run uses the same folder without that option and
        // must fail to find it.
        scripts.Write("Main.lua", OpenTemplate);
        using var assets = new TempFolder();
        assets.Write("UI/Hello.template.json", HelloTemplate);
        (exitCode, output, errors) = AppProcess.Run(
            "--headless", "--frames", "2", "--scripts", scripts.Path, "--assets", assets.Path, "--data-dir", PrivateDataFolder.Path);
        Assert.True(exitCode == 0, errors);
        Assert.Contains("opened HelloFromTheSet", output);

        // Without either, the template is not there.
        (_, output, _) = AppProcess.Run("--headless", "--frames", "2", "--scripts", scripts.Path, "--data-dir", PrivateDataFolder.Path);
        Assert.Contains("no template", output);
    }
}
