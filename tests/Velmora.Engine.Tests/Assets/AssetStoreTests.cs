/*
 * Checks how packaged assets are found, cached, released and read, using real files in a temporary
 * folder. The constructor gives the headless host's world an AssetStore rooted at the assets
 * subfolder, and the static PackagedAssets calls go to that store. Load answers at once, while a
 * LoadLater request is completed only when the host steps a frame, so the tests drive time by hand
 * with Step. Failed loads come back as null plus a log entry, which LogCapture collects.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Tests;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _assets;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public AssetStoreTests()
    {
        _assets = Path.Combine(_folder.Path, "assets");
        _folder.Write("assets/Dress/Config/AvatarDataConfig.json", "{\"parts\": 3}");
        // The byte order mark at the start must not show up in the loaded text.
        _folder.Write("assets/Notes.txt", "\uFEFFhello");
        // Sits beside the root, so the escaping paths below name a file that exists; their null
        // result cannot come from a missing file.
        _folder.Write("outside.txt", "secret");
        _host.World.Assets = new AssetStore(_host.World.Clock, _assets);
        _host.Start();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Text_asset_loads_by_path_without_extension_and_is_handed_out_again_until_released()
    {
        var config = PackagedAssets.Load<TextAsset>("Dress/Config/AvatarDataConfig");
        Assert.NotNull(config);
        Assert.Equal("{\"parts\": 3}", config.Text);
        Assert.Equal("AvatarDataConfig", config.Name);
        Assert.Equal("hello", PackagedAssets.Load<TextAsset>("Notes")!.Text);

        Assert.Same(config, PackagedAssets.Load("Dress/Config/AvatarDataConfig"));
        PackagedAssets.Release(config);
        Assert.True(config.IsReleased);
        var again = PackagedAssets.Load<TextAsset>("Dress/Config/AvatarDataConfig");
        Assert.NotSame(config, again);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_load_on_a_later_frame_is_not_done_in_the_frame_it_was_asked_in()
    {
        var request = PackagedAssets.LoadLater("Notes");
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);

        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("hello", Assert.IsType<TextAsset>(request.Asset).Text);
    }

    [Fact]
    public void A_routine_that_yields_the_request_goes_on_in_a_later_frame_with_the_asset()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var seen = new List<(int Frame, Asset? Asset)>();
        IEnumerator Load()
        {
            var request = PackagedAssets.LoadLater<TextAsset>("Notes");
            yield return request;
            seen.Add((Time.FrameCount, request.Asset));
        }

        _host.Step();
        int askedIn = Time.FrameCount;
        runner.StartRoutine(Load());
        // Two frames leave room for the load to finish and the routine to resume; the test asks
        // only for a later frame, not for which one.
        _host.Step(2);

        var (frame, asset) = Assert.Single(seen);
        Assert.True(frame > askedIn);
        Assert.Equal("hello", Assert.IsType<TextAsset>(asset).Text);
    }

    /// <summary>
    /// Several of these, such as ./Notes and the double slash, would reach a real file on disk, so
    /// they are refused for their form. Empty and null are refused the same way, without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Dress/../../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("Dress\\Config\\AvatarDataConfig")]
    [InlineData("./Notes")]
    [InlineData("Dress//Config/AvatarDataConfig")]
    [InlineData("")]
    [InlineData(null)]
    public void A_rooted_or_escaping_path_is_refused_with_null_and_an_error(string? path)
    {
        Assert.Null(PackagedAssets.Load(path));
        Assert.True(_log.Has(LogKind.Error, "is refused"));

        _log.Clear();
        var request = PackagedAssets.LoadLater(path);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.True(_log.Has(LogKind.Error, "is refused"));
    }

    [Fact]
    public void A_missing_asset_or_one_of_another_type_gives_null_and_a_warning()
    {
        Assert.Null(PackagedAssets.Load("Dress/Config/Missing"));
        Assert.True(_log.Has(LogKind.Warning, "'Dress/Config/Missing'"));
        // Notes exists but is text, so a type mismatch is answered like a missing file, and the
        // warning names the type asked for.
        Assert.Null(PackagedAssets.Load<Template>("Notes"));
        Assert.True(_log.Has(LogKind.Warning, "No packaged Template at 'Notes'"));
    }

    [Fact]
    public void Unloading_unused_assets_forgets_the_ones_nothing_holds()
    {
        LoadAndDrop("Notes");
        var held = PackagedAssets.Load("Dress/Config/AvatarDataConfig");
        Assert.Equal(2, PackagedAssets.Store.LoadedCount);

        // The full collection lets the store see that nothing refers to Notes any more; held is
        // used again below, which keeps the other asset alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Memory.UnloadUnusedAssets();

        Assert.Equal(1, PackagedAssets.Store.LoadedCount);
        Assert.Same(held, PackagedAssets.Load("Dress/Config/AvatarDataConfig"));
    }

    /// <summary>
    /// Not inlined, so the reference lives only in this call's own stack frame; inlined, it could
    /// linger in the test's frame and keep the asset alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(string path) => Assert.NotNull(PackagedAssets.Load(path));

    public sealed class Runner : Component;

    [Fact]
    public void A_later_load_of_a_file_its_reader_can_read_anywhere_is_read_on_a_pool_task_and_handed_over_on_a_later_frame()
    {
        var reader = new GatedReader();
        _host.World.Assets.AddReader(reader);
        _folder.Write("assets/Models/Slow.gated", "model");
        _folder.Write("assets/Models/Broken.gated", "broken");

        var request = PackagedAssets.LoadLater("Models/Slow");
        var broken = PackagedAssets.LoadLater("Models/Broken");
        // No step has run yet, so LoadLater alone must have set the read going.
        Assert.True(reader.Started.Wait(TimeSpan.FromSeconds(10)), "the read did not start before a frame ran");
        Assert.NotEqual(Environment.CurrentManagedThreadId, reader.ReadOnThread);
        Assert.False(request.IsDone);

        reader.Gate.Set();
        // One step right after opening the gate has to be enough, even if the pool reads are still
        // finishing.
        _host.Step();
        var asset = Assert.IsType<GatedAsset>(request.Asset);
        // The reader never sets a path, so it must come from the store.
        Assert.Equal("Models/Slow", asset.Path);
        Assert.Same(asset, PackagedAssets.Load("Models/Slow"));
        Assert.Null(broken.Asset);
        Assert.True(_log.Has(LogKind.Error, "'Models/Broken' could not be read"));
    }

    private sealed class GatedAsset : Asset;

    /// <summary>Reads ".gated" files once its gate opens; a file saying "broken" fails.</summary>
    private sealed class GatedReader : IAssetReader
    {
        public ManualResetEventSlim Started { get; } = new();

        public ManualResetEventSlim Gate { get; } = new();

        public int ReadOnThread { get; private set; }

        public Type AssetType => typeof(GatedAsset);

        public IReadOnlyList<string> Extensions { get; } = [".gated"];

        public bool ReadsOffMainThread => true;

        public Asset Read(string file)
        {
            // Written before Started is set, so a test that has waited on Started finds a thread
            // number here.
            ReadOnThread = Environment.CurrentManagedThreadId;
            Started.Set();
            // The time limit keeps a failed test from blocking a pool thread for good; after ten
            // seconds the read goes on anyway.
            Gate.Wait(TimeSpan.FromSeconds(10));
            return File.ReadAllText(file) == "broken" ? throw new InvalidDataException("not a model") : new GatedAsset();
        }
    }
}
