/*
 * Checks how the UI root is made from its packaged template, how its overlay camera follows the
 * main camera through scene loads, and how the loader reports results. Tests that load templates
 * first point the world's asset store at a folder, either the repository's or an empty one. The
 * camera test runs its own host with three small scenes and loads them by index.
 * PackagedAssetsFolder also serves the template guide test.
 */
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI;

public class UIRootTests
{
    /// <summary>The packaged asset folder of the repository, where the UI templates are.</summary>
    public static string PackagedAssetsFolder()
    {
        // Walks up from the folder of the test binaries until a parent holds the root template, so
        // it does not depend on the build folder's depth. Tests run from outside the repository
        // end in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "UI", "UIRoot.template.json")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new InvalidOperationException("the repository's assets folder was not found");
    }

    /// <summary>
    /// Makes a scene holding one camera, optionally kept across loads.
    /// </summary>
    private static SceneDefinition CameraScene(string name, string cameraName, bool keep = false) => new(name, world =>
    {
        // A kept camera is still there when its scene loads again, so making another would leave
        // two with the same name.
        if (keep && world.Find(cameraName) is not null)
        {
            return;
        }
        var obj = new SceneObject(world, cameraName);
        obj.AddComponent<Camera>();
        if (keep)
        {
            obj.KeepAcrossSceneLoads();
        }
    });

    [Fact]
    public void Init_makes_the_root_from_its_template_and_keeps_it_across_scene_loads()
    {
        using var fixture = new SystemFixture();
        fixture.World.Assets = new AssetStore(fixture.World.Clock, PackagedAssetsFolder());
        var fui = FUI.Instance!;
        // There is no root until Init runs, so everything checked below comes from that call.
        Assert.Null(fui.uiRoot);

        fui.Init();

        var root = fui.uiRoot!;
        Assert.NotNull(root.UICamera);
        Assert.Equal(CameraRenderType.Overlay, root.UICamera!.RenderType);
        Assert.Same(root.canvas!.SceneObject.GetComponent<RectTransform>(), fui.UICanvasRectTransform);
        Assert.Same(root.UICamera, root.canvas.Camera);
        Assert.Equal(["Normal", "Message", "Loading", "Top", "System"], new[] { root.Normal, root.Message, root.Loading, root.Top, root.System }.Select(t => t!.Name));
        Assert.True(root.SceneObject.KeptAcrossSceneLoads);
    }

    [Fact]
    public void Init_without_the_root_template_fails_and_stores_nothing()
    {
        using var fixture = new SystemFixture();
        using var empty = new Core.TestFolder();
        fixture.World.Assets = new AssetStore(fixture.World.Clock, empty.Assets);
        var fui = FUI.Instance!;
        // Init throws when the template is missing, and both fields stay null, so no half-made
        // root is left behind.
        Assert.Throws<InvalidOperationException>(fui.Init);
        Assert.Null(fui.uiRoot);
        Assert.Null(fui.UICanvasRectTransform);
    }

    [Fact]
    public void The_ui_camera_joins_each_new_main_camera_once()
    {
        using var fixture = new SystemFixture();
        // The order gives the indices used below: 0 keeps its main camera, 1 has only a side
        // camera, 2 makes a new main camera on each load.
        var host = new HeadlessHost([CameraScene("kept", "Main Camera", keep: true), CameraScene("other", "Side Camera"), CameraScene("fresh", "Main Camera")]);
        using (host)
        {
            host.Start();
            var keptMain = host.World.Find("Main Camera")!.GetComponent<Camera>()!;
            var rootObject = new SceneObject(host.World, "UIRoot");
            // The root must survive the loads, because the same UIRoot has to meet each new
            // camera.
            rootObject.KeepAcrossSceneLoads();
            var uiCamera = new SceneObject(host.World, "UICamera").AddComponent<Camera>();
            uiCamera.Transform.SetParent(rootObject.Transform);
            uiCamera.RenderType = CameraRenderType.Overlay;
            var root = rootObject.AddComponent<UIRoot>();
            // The UI camera is assigned before the first step, during which the root finds the
            // main camera and stacks it.
            root.UICamera = uiCamera;
            host.Step();
            Assert.Same(keptMain, root.mainCamera);
            Assert.Equal([uiCamera], keptMain.OverlayStack);

            // The kept main camera survives the load: it is found again but not stacked twice.
            host.World.LoadSceneNow(0);
            Assert.Equal([uiCamera], keptMain.OverlayStack);

            // A scene whose camera has another name stacks nothing; the kept one is still "Main Camera".
            keptMain.SceneObject.Name = "Old Camera";
            host.World.LoadSceneNow(1);
            // With nothing called "Main Camera" in the world, the root holds on to the camera it
            // had.
            Assert.Same(keptMain, root.mainCamera);

            keptMain.SceneObject.DestroyNow();
            host.World.LoadSceneNow(2);
            var fresh = host.World.Find("Main Camera")!.GetComponent<Camera>()!;
            Assert.Same(fresh, root.mainCamera);
            Assert.Equal([uiCamera], fresh.OverlayStack);

            // Destroy takes effect later, unlike DestroyNow: the root is not yet destroyed at the
            // last check, but it has already stopped following scene loads and keeps its old
            // camera.
            root.Destroy();
            host.World.LoadSceneNow(2);
            Assert.NotSame(host.World.Find("Main Camera")!.GetComponent<Camera>(), root.mainCamera);
            Assert.False(root.IsDestroyed);
        }
    }

    [Fact]
    public void Loader_logs_empty_names_and_hands_the_template_back_before_returning()
    {
        using var fixture = new SystemFixture();
        fixture.World.Assets = new AssetStore(fixture.World.Clock, PackagedAssetsFolder());
        var loader = new UILoader();
        var got = new List<Template?>();

        loader.LoadAsset("", "UIRoot", got.Add);
        loader.LoadAsset("ui", null, got.Add);
        // An empty or null name is only logged: the callback is not called and no asset name is
        // stored.
        Assert.Empty(got);
        Assert.Contains(fixture.Log, e => e.Kind == LogKind.Error && e.Text == "LoadAsset, abName is nil");
        Assert.Contains(fixture.Log, e => e.Kind == LogKind.Error && e.Text == "LoadAsset, assetName is nil");
        Assert.Null(loader._assetName);

        loader.LoadAsset("ui", "SampleWindow", got.Add);
        // No frame is stepped before this check, so the callback must have run inside LoadAsset.
        Assert.Equal("SampleWindow", got.Single()!.RootName);
        loader.LoadAsset("ui", "NoSuchCell", got.Add);
        // A missing asset still calls back, with null, and its name is stored, unlike the calls
        // refused above.
        Assert.Null(got[1]);
        Assert.Equal("NoSuchCell", loader._assetName);
    }
}
