namespace Velmora.Engine;

/// <summary>The packaged asset store of the running world (by default over <see cref="Folders.Data"/>).</summary>
public static class PackagedAssets
{
    public static AssetStore Store => World.Running.Assets;

    public static Asset? Load(string? path, Type? type = null) => Store.Load(path, type);

    public static T? Load<T>(string? path) where T : Asset => Store.Load<T>(path);

    public static AssetRequest LoadLater(string? path, Type? type = null) => Store.LoadLater(path, type);

    public static AssetRequest LoadLater<T>(string? path) where T : Asset => Store.LoadLater<T>(path);

    public static void Release(Asset? asset) => Store.Release(asset);
}
