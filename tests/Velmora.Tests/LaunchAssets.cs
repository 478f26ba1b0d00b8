namespace Velmora.Tests;

/// <summary>
/// What the application's launch reads from the packaged data folder, laid into a test's own
/// folder: the packaged pipeline configurations (the quality tier loads them) and, unless the test
/// brings its own, an entry script with an empty Main (a world whose scripts cannot start quits).
/// </summary>
public static class LaunchAssets
{
    public static void WriteTo(string assetsFolder, bool entryScript = true)
    {
        string configurations = Path.Combine(assetsFolder, "RP", "CascadeAssets");
        Directory.CreateDirectory(configurations);
        foreach (string file in Directory.GetFiles(Path.Combine(UI.UIRootTests.PackagedAssetsFolder(), "RP", "CascadeAssets")))
        {
            File.Copy(file, Path.Combine(configurations, Path.GetFileName(file)), overwrite: true);
        }
        if (entryScript)
        {
            Directory.CreateDirectory(Path.Combine(assetsFolder, "Lua"));
            File.WriteAllText(Path.Combine(assetsFolder, "Lua", "Main.lua"), "function Main() end");
        }
    }
}
