using Velmora.Engine;

namespace Velmora.Tests.core;

public sealed class CountedMono : MonoSingleton<CountedMono>
{
    public static int Inits;

    public override void OnSingletonInit() => Inits++;
}

public sealed class CountedPlain : Singleton<CountedPlain>
{
    public static int Inits;

    private CountedPlain()
    {
    }

    public override void OnSingletonInit()
    {
        Interlocked.Increment(ref Inits);
        Thread.Sleep(20); // widen the window in which a second thread could make another
    }
}

public class SingletonTests
{
    [Fact]
    public void Component_singleton_is_made_once_on_a_kept_object_named_after_the_type()
    {
        using var fx = new SystemFixture();
        CountedMono.Inits = 0;

        var first = CountedMono.Instance;
        var second = CountedMono.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, CountedMono.Inits);
        Assert.Equal("CountedMono", first.SceneObject.Name);
        Assert.True(first.SceneObject.KeptAcrossSceneLoads);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_taken()
    {
        using var fx = new SystemFixture();
        var placed = new SceneObject(fx.World, "placed").AddComponent<CountedMono>();

        Assert.Same(placed, CountedMono.Instance);
        Assert.False(placed.SceneObject.KeptAcrossSceneLoads);
        Assert.Single(fx.World.AllObjects(includeInactive: true));
    }

    [Fact]
    public void After_the_held_object_is_destroyed_a_new_one_is_made_but_another_destroyed_copy_changes_nothing()
    {
        using var fx = new SystemFixture();
        var held = CountedMono.Instance!;
        var stray = new SceneObject(fx.World, "stray").AddComponent<CountedMono>();

        stray.SceneObject.DestroyNow();
        Assert.Same(held, CountedMono.Instance);

        held.SceneObject.Destroy();
        var next = CountedMono.Instance;
        Assert.NotNull(next);
        Assert.NotSame(held, next);
    }

    [Fact]
    public void After_quit_there_is_no_instance()
    {
        using var fx = new SystemFixture();
        var held = CountedMono.Instance!;

        held.OnQuit();

        Assert.True(CountedMono.IsApplicationQuit);
        Assert.Null(CountedMono.Instance);
        Assert.True(held.IsDestroyed);
        fx.Host.Step();
        Assert.Empty(fx.World.AllObjects(includeInactive: true));
    }

    [Fact]
    public void Dispose_destroys_the_parent_chain_up_to_the_root()
    {
        using var fx = new SystemFixture();
        var top = new SceneObject(fx.World, "top");
        var middle = new SceneObject(fx.World, "middle");
        var leaf = new SceneObject(fx.World, "leaf");
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var singleton = leaf.AddComponent<CountedMono>();
        Assert.Same(singleton, CountedMono.Instance);

        singleton.Dispose();

        Assert.True(top.IsDestroyed);
        Assert.Empty(fx.World.Roots);
        Assert.NotSame(singleton, CountedMono.Instance);
    }

    [Fact]
    public void Outside_play_the_component_factory_gives_nothing()
    {
        var fx = new SystemFixture();
        fx.Dispose();
        Assert.Null(CountedMono.Instance);
    }

    [Fact]
    public void A_new_world_starts_with_new_singletons_and_a_new_event_hub_after_the_last_one_quit()
    {
        CountedPlain plain;
        EventManager hub;
        using (var fx = new SystemFixture())
        {
            _ = CountedMono.Instance;
            plain = CountedPlain.Instance;
            hub = EventManager.instance;
            fx.Host.Quit();
            Assert.True(CountedMono.IsApplicationQuit);
        }

        using var next = new SystemFixture();
        Assert.False(CountedMono.IsApplicationQuit);
        Assert.NotNull(CountedMono.Instance);
        Assert.NotSame(plain, CountedPlain.Instance);
        Assert.NotSame(hub, EventManager.instance);
    }

    [Fact]
    public void Two_threads_asking_at_once_get_one_plain_instance()
    {
        using var fx = new SystemFixture();
        CountedPlain.Inits = 0;
        using var start = new Barrier(2);
        CountedPlain? a = null, b = null;
        var t1 = new Thread(() => { start.SignalAndWait(); a = CountedPlain.Instance; });
        var t2 = new Thread(() => { start.SignalAndWait(); b = CountedPlain.Instance; });
        t1.Start();
        t2.Start();
        t1.Join();
        t2.Join();

        Assert.Same(a, b);
        Assert.Equal(1, CountedPlain.Inits);
    }

    [Fact]
    public void Scene_objects_are_found_and_built_by_path()
    {
        using var fx = new SystemFixture();
        Assert.Null(SingletonCreator.FindSceneObject(fx.World, "a/b", build: false, dontDestroy: false));
        Assert.Null(SingletonCreator.FindSceneObject(fx.World, "", build: true, dontDestroy: false));

        var built = SingletonCreator.FindSceneObject(fx.World, "a/b", build: true, dontDestroy: true)!;

        Assert.Equal("b", built.Name);
        Assert.Equal("a", built.Transform.Parent!.SceneObject.Name);
        Assert.True(built.KeptAcrossSceneLoads);
        Assert.Same(built, SingletonCreator.FindSceneObject(fx.World, "a/b", build: false, dontDestroy: false));

        var made = SingletonCreator.CreateComponentOnObject<CountedMono>(fx.World, null, dontDestroy: false);
        Assert.Equal("Singleton of CountedMono", made.SceneObject.Name);
    }
}
