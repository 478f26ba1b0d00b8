/*
 * Starts each picture download on a scene object of its own.
 */
using Velmora.Engine;

public sealed partial class ImageDownloader
{
    public static void Download(string url, Action<Texture?>? callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            // Runs before Download returns, with no object made.
            callback?.Invoke(null);
            return;
        }
        var obj = new SceneObject(World.Running, nameof(ImageDownloader));
        obj.AddComponent<ImageDownloader>().Set(FixUrl(url), RunType.Download, callback);
    }
}
