/*
 * Runs the resource manager in a headless host over a temporary asset folder and checks when its
 * load callbacks fire and what they receive. The constructor writes the files, installs the asset
 * store, starts the host and steps it once, then takes the manager from GameMain. The tests queue
 * loads with LoadAsset and then step the host, because a load completes in a later frame than the
 * one that asked for it.
 */
using Velmora.Engine;

namespace Velmora.Tests.Core;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly TestFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;
    private readonly ResourcesManager _manager;

    public ResourcesManagerTests()
    {
        _host = new HeadlessHost(settings: _folder.Settings);
        _log = new LogCapture(_host.World);
        _folder.Write("assets/Dress/Config/AvatarDataConfig.json", "{\"parts\": 3}");
        _folder.Write("assets/Dress/Hat.template.json", "{ \"name\": \"Hat\" }");
        // Lies outside the assets folder, so "../secret" would reach a real file if escaping paths
        // were followed.
        _folder.Write("secret.txt", "outside");
        LaunchAssets.WriteTo(_folder.Assets);
        // Set before Start, so what starts with the host finds the store over the test folder.
        _host.World.Assets = new AssetStore(_host.World.Clock, _folder.Assets);
        _host.Start();
        Assert.NotNull(GameMain.Instance);
        _host.Step();
        _manager = GameMain.Manager<ResourcesManager>()!;
    }

    public void Dispose()
    {
        // Reverse order of construction: the log goes before the host whose world it was built on,
        // and the folder goes last.
        _log.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Two_loads_of_one_path_in_one_frame_both_call_back_once_in_a_later_frame()
    {
        var calls = new List<(int Frame, Asset? Asset)>();
        int askedIn = Time.FrameCount;
        _manager.LoadAsset("Dress/Config/AvatarDataConfig", a => calls.Add((Time.FrameCount, a)));
        _manager.LoadAsset("Dress/Config/AvatarDataConfig", a => calls.Add((Time.FrameCount, a)));
        Assert.Empty(calls);

        // More frames than one load needs, so a callback fired twice would push the count past 2.
        _host.Step(3);

        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.True(c.Frame > askedIn));
        Assert.All(calls, c => Assert.Equal("{\"parts\": 3}", Assert.IsType<TextAsset>(c.Asset).Text));
    }

    [Fact]
    public void A_template_loads_by_path_of_any_asset_type()
    {
        Asset? loaded = null;
        _manager.LoadAsset("Dress/Hat", a => loaded = a);
        _host.Step();
        Assert.Equal("Hat", Assert.IsType<Template>(loaded).Instantiate().Name);
    }

    [Theory]
    [InlineData("Dress/Config/Missing", LogKind.Warning)]
    [InlineData("../secret", LogKind.Error)]
    [InlineData("/etc/hostname", LogKind.Error)]
    public void A_missing_or_escaping_path_calls_back_once_with_null(string path, LogKind logged)
    {
        var calls = new List<Asset?>();
        _manager.LoadAsset(path, calls.Add);
        // A null callback must be tolerated; the check for no logged exception below covers this
        // call.
        _manager.LoadAsset(path, null);
        _host.Step(3);

        Assert.Null(Assert.Single(calls));
        Assert.Contains(_log.Entries, e => e.Kind == logged && e.Text.Contains($"'{path}'"));
        Assert.DoesNotContain(_log.Entries, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public void A_load_pending_while_the_root_object_goes_never_calls_back()
    {
        bool called = false;
        _manager.LoadAsset("Dress/Config/AvatarDataConfig", _ => called = true);
        GameMain.Instance!.SceneObject.Destroy();
        _host.Step(3);
        Assert.False(called);
    }
}
