namespace Velmora.Engine;

/// <summary>The folders the application reads and writes.</summary>
public static class Folders
{
    private static string? _persistentData;

    /// <summary>The packaged data folder, copied beside the executable.</summary>
    public static string Data => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Folders laid over <see cref="Data"/>, searched first and in this order by the packaged asset
    /// store (templates, text assets, textures); set by the launcher.
    /// </summary>
    public static IReadOnlyList<string> DataOverlays { get; set; } = [];

    public static string StreamingAssets => Path.Combine(Data, "StreamingAssets");

    /// <summary>
    /// Where the application keeps its files between runs: the folder set by the launcher, else
    /// "velmora" under the user's data directory ($XDG_DATA_HOME, or ~/.local/share).
    /// </summary>
    public static string PersistentData
    {
        get => _persistentData ??= DefaultPersistentData();
        set => _persistentData = Path.GetFullPath(value);
    }

    private static string DefaultPersistentData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "velmora");
    }
}
