using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Avatar;

/// <summary>
/// The time from <c>Create</c> to its callback for one avatar with four parts, every asset already
/// loaded (so the figure is the avatar code's own work: instances, attaching, bone rebinding, colours),
/// beside instantiating the bare base model (the floor).
/// </summary>
[MemoryDiagnoser]
public class AvatarCreateBenchmarks
{
    private HeadlessHost _host = null!;
    private AssetStore _store = null!;
    private AvatarManager _manager = null!;
    private int _uid;

    [GlobalSetup]
    public void Setup() => (_host, _store, _manager) = AvatarWorlds.World();

    [Benchmark(Baseline = true, Description = "instantiate the base model (floor)")]
    public SceneObject InstantiateBaseModel()
    {
        var made = _store.Load<Model>("BaseModel_Male")!.Instantiate(active: false);
        made.DestroyNow();
        return made;
    }

    [Benchmark(Description = "Create to callback, four parts")]
    public AvatarMain? CreateToCallback()
    {
        AvatarMain? made = null;
        string uid = $"c{_uid++}";
        _manager.Create(uid, 1, new AvatarDressInfo { Hair = "hair02", HairColor = "2", Headwear = "headwear01", Hat = "hat01", Suit = "suit01" }, AvatarMainType.SpringBone, a => made = a);
        _manager.Remove(uid);
        return made;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
