namespace Velmora.Engine;

/// <summary>Application-wide notices and requests of the running world.</summary>
public static class Application
{
    /// <summary>True while a world runs and has not quit.</summary>
    public static bool IsPlaying => World.Current is { HasQuit: false };

    public static bool IsPaused => World.Running.IsPaused;

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => World.Running.RequestQuit();

    /// <summary>Opens the address with the host's handler for it (on the desktop, the system opener with the address as its one argument).</summary>
    public static void OpenURL(string url) => World.Running.Platform.OpenUrl(url);

    /// <summary>Raised when the system reports that memory runs low.</summary>
    public static event Action LowMemory
    {
        add => World.Running.LowMemory += value;
        remove => World.Running.LowMemory -= value;
    }
}

/// <summary>Memory housekeeping.</summary>
public static class Memory
{
    /// <summary>Collects the youngest generation of the managed heap.</summary>
    public static void CollectYoungest() => GC.Collect(0, GCCollectionMode.Optimized);

    /// <summary>Lets every asset store drop the assets nothing references any more.</summary>
    public static void UnloadUnusedAssets() => World.Running.UnloadUnusedAssets();
}
