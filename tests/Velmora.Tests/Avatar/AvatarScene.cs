using Velmora.Engine;
using Velmora.Tests.UI;

namespace Velmora.Tests.Avatar;

/// <summary>
/// A headless world with the avatar manager over the repository's sample assets, whose loads wait
/// until the test delivers them (as asset, or as a failed load), in any order.
/// </summary>
public sealed class AvatarScene : IDisposable
{
    private readonly List<(string Path, Action<Asset?> Done)> _pending = [];

    public AvatarScene(bool loadHairColors = true)
    {
        Fixture = new SystemFixture();
        Store = new AssetStore(Fixture.World.Clock, UIRootTests.PackagedAssetsFolder());
        Fixture.World.Assets = Store;
        AvatarAssets.Current.Loader = (path, done) =>
        {
            Requested.Add(path);
            _pending.Add((path, done));
        };
        Manager = new AvatarManager();
        Manager.Init();
        if (loadHairColors)
        {
            Deliver(AvatarDataMgr.ConfigPath);
        }
        Requested.Clear();
    }

    public SystemFixture Fixture { get; }

    public AssetStore Store { get; }

    public AvatarManager Manager { get; }

    /// <summary>Every path asked for, in order.</summary>
    public List<string> Requested { get; } = [];

    public IEnumerable<string> Pending => _pending.Select(p => p.Path);

    /// <summary>Hands the first pending load of the path its asset from the store, or null.</summary>
    public void Deliver(string path, bool fail = false)
    {
        int index = _pending.FindIndex(p => p.Path == path);
        Assert.True(index >= 0, $"nothing waits for '{path}'; pending: {string.Join(", ", Pending)}");
        var (_, done) = _pending[index];
        _pending.RemoveAt(index);
        done(fail ? null : Store.Load(path));
    }

    /// <summary>Delivers every load, also those that delivering starts.</summary>
    public void DeliverAll()
    {
        while (_pending.Count > 0)
        {
            Deliver(_pending[0].Path);
        }
    }

    public static AvatarDressInfo Dress(string hair = "", string headwear = "", string hat = "", string suit = "", string hairColor = "") =>
        new() { Hair = hair, Headwear = headwear, Hat = hat, Suit = suit, HairColor = hairColor };

    /// <summary>Creates an avatar and delivers every load; the avatar the callback got.</summary>
    public AvatarMain CreateDressed(string uid, AvatarDressInfo dress, int gender = 1, AvatarMainType type = AvatarMainType.Normal)
    {
        AvatarMain? made = null;
        Manager.Create(uid, gender, dress, type, a => made = a);
        DeliverAll();
        return made ?? throw new InvalidOperationException("the avatar was not made");
    }

    public void Dispose()
    {
        AvatarAssets.Current.Loader = null;
        Fixture.Dispose();
    }
}
