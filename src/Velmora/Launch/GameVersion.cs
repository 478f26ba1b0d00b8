namespace Velmora;

/// <summary>Version values of this build.</summary>
public static class GameVersion
{
    public const string bundleVersion = "3.8.2";
    public const int platformBundleVersionCode = 38200;
    public const string displayVersion = "0.3.5";
}
