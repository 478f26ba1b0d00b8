using Velmora.Engine;

namespace Velmora.Bench.Avatar;

/// <summary>Headless worlds over the repository's sample avatar assets, whose loads are answered at once.</summary>
internal static class AvatarWorlds
{
    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "BaseModel_Male.glb")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new InvalidOperationException("the repository's assets folder was not found");
    }

    public static AvatarDressInfo Dress(int i) => new()
    {
        Hair = i % 2 == 0 ? "hair02" : "hair01",
        HairColor = (i % 6).ToString(),
        Headwear = i % 3 == 0 ? "headwear01" : "",
        Hat = i % 3 == 1 ? "hat01" : "",
        Suit = i % 2 == 0 ? "suit01" : "suit02",
    };

    // A world whose avatar loads are answered at once from the asset store.
    public static (HeadlessHost Host, AssetStore Store, AvatarManager Manager) World()
    {
        var host = new HeadlessHost();
        var store = new AssetStore(host.World.Clock, AssetsFolder());
        host.World.Assets = store;
        host.Start();
        AvatarAssets.Current.Loader = (path, done) => done(store.Load(path));
        var manager = new AvatarManager();
        manager.Init();
        return (host, store, manager);
    }
}
