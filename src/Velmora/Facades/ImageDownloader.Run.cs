using Velmora.Engine;

public sealed partial class ImageDownloader
{
    /// <summary>New fetches ask for a compressed transfer and decode the picture themselves.</summary>
    public static bool enableCompress
    {
        get => World.Running.RunState.Get<Settings>().enableCompress;
        set => World.Running.RunState.Get<Settings>().enableCompress = value;
    }
}
