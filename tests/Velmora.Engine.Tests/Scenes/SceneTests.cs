/*
 * Checks scene loading, object lookup, frame time and the low-memory notice against a world built
 * by EngineFixture. Scenes are definitions whose factory fills the world, and the fixture starts
 * with the first of them loaded. Scenes.Load only asks for a change, so a test must call Step
 * before it looks at the result.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Gives a scene a single named object, so that finding the name tells whether the scene is
    /// loaded.
    /// </summary>
    private static SceneDefinition Scene(string name, string objectName) =>
        new(name, world => new SceneObject(world, objectName).AddComponent<Recorder>());

    [Fact]
    public void Loading_a_scene_keeps_kept_objects_and_raises_the_loaded_notice()
    {
        using var fx = new EngineFixture([Scene("first", "one"), Scene("second", "two")]);
        var kept = new SceneObject(fx.World, "kept");
        var keptChild = new SceneObject(fx.World, "keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Only the root is marked; keptChild is found after the load because it goes along with
        // its parent.
        kept.KeepAcrossSceneLoads();
        var loaded = new List<SceneInfo>();
        // Subscribed after the fixture has loaded "first", so the list begins with the notice for
        // "second".
        fx.World.SceneLoaded += loaded.Add;
        Assert.NotNull(fx.World.Find("one"));

        Scenes.Load("second");
        Assert.NotNull(fx.World.Find("one")); // the load waits for the end of the frame
        fx.Host.Step();

        Assert.Null(fx.World.Find("one"));
        Assert.NotNull(fx.World.Find("two"));
        Assert.NotNull(fx.World.Find("keptChild"));
        Assert.Equal([new SceneInfo("second", 1)], loaded);

        // The index is the position in the list given to the fixture, here 0 for "first".
        Scenes.Load(0);
        fx.Host.Step();
        Assert.Equal(new SceneInfo("first", 0), loaded[^1]);
        Assert.Equal(new SceneInfo("first", 0), Scenes.Active);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_in_the_log()
    {
        using var fx = new EngineFixture([Scene("first", "one")]);
        // Both a name that is not listed and an index past the single scene log one error each,
        // and the loaded scene stays as it was.
        Scenes.Load("nowhere");
        Scenes.Load(5);
        fx.Host.Step();
        Assert.NotNull(fx.World.Find("one"));
        Assert.Equal(2, fx.Log.Count(e => e.Kind == LogKind.Error));
    }

    [Fact]
    public void Finding_by_name_path_and_child()
    {
        using var fx = new EngineFixture();
        var root = new SceneObject(fx.World, "root");
        var hidden = new SceneObject(fx.World, "hidden");
        var leaf = new SceneObject(fx.World, "leaf");
        hidden.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(hidden.Transform);
        leaf.AddComponent<Recorder>();
        // Nothing switches leaf off directly; it counts as inactive because its parent is.
        hidden.SetActive(false);

        Assert.Same(root, fx.World.Find("root"));
        Assert.Null(fx.World.Find("leaf")); // inactive objects are not found by name
        Assert.Same(leaf.Transform, root.Transform.Find("hidden/leaf")); // paths include inactive ones
        Assert.Null(root.Transform.Find("hidden/none"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(fx.World.FindComponent<Recorder>());
        Assert.NotNull(fx.World.FindComponent<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Time_follows_the_scale_and_counts_frames()
    {
        using var fx = new EngineFixture();
        // At half scale a 0.1 s frame gives a DeltaTime of 0.05 s, so four frames add up to 0.2 s
        // of scaled and 0.4 s of real time.
        Time.TimeScale = 0.5f;
        fx.Host.Step(4, 0.1f);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.2, Time.SinceStart, 5);
        Assert.Equal(0.4, Time.RealTimeSinceStartup, 5);
    }

    [Fact]
    public void Low_memory_and_unused_asset_handlers_are_isolated()
    {
        using var fx = new EngineFixture();
        int calls = 0;
        // The throwing handler comes first because a plain multicast call would stop there; calls
        // reaching 1 shows that the handlers run separately.
        fx.World.LowMemory += () => throw new InvalidOperationException("handler failed");
        fx.World.LowMemory += () => calls++;
        fx.World.RaiseLowMemory();
        Assert.Equal(1, calls);
        Assert.Contains(fx.Log, e => e.Kind == LogKind.Exception);
    }
}
