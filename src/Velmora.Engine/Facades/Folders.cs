namespace Velmora.Engine;

/// <summary>The folders the running world reads and writes, from its <see cref="RunSettings"/>.</summary>
public static class Folders
{
    /// <summary>The run's packaged data folder.</summary>
    public static string Data => World.Running.Settings.DataFolder;

    /// <summary>Folders laid over <see cref="Data"/>, searched first and in this order by the packaged asset store.</summary>
    public static IReadOnlyList<string> DataOverlays => World.Running.Settings.DataOverlays;

    public static string StreamingAssets => Path.Combine(Data, "StreamingAssets");

    /// <summary>Where the run keeps its files between runs (<see cref="World.PersistentData"/>).</summary>
    public static string PersistentData => World.Running.PersistentData;
}
