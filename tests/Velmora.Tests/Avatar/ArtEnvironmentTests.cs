/*
 * Checks that the art environment manager switches the scene's environment object on and off and
 * finds the new one after a scene load. A headless host starts with two small scenes, Hall and
 * Garden, and the test moves from the first to the second.
 */
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class ArtEnvironmentTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ArtEnvironmentTests()
    {
        _host = new HeadlessHost([Scene("Hall"), Scene("Garden")]);
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    private static SceneDefinition Scene(string name) => new(name, world =>
    {
        // Both scenes use the same object name, so a lookup by name cannot tell them apart; the
        // light's name, such as "Garden light", can.
        new SceneObject(world, Res.ArtEnvironmentManager.env_name).AddComponent<SceneAssets>().FlashLight = new SceneObject(world, name + " light");
    });

    [Fact]
    public void ShowArt_hides_and_shows_the_same_object_and_finds_the_new_scenes_after_a_load()
    {
        var art = Res.ArtEnvironmentManager.Instance!;
        var hall = _host.World.Find("Environment")!;
        art.ShowArt(false);
        Assert.False(hall.ActiveSelf);
        art.ShowArt(true);
        Assert.True(hall.ActiveSelf);
        art.ShowArt(false);
        // Kept and hidden, it would stay cached if the load did not make the manager look again.
        hall.KeepAcrossSceneLoads();

        Scenes.Load("Garden");
        _host.Step();
        var garden = _host.World.Find("Environment")!;
        Assert.NotSame(hall, garden);
        Assert.Same(garden, art.envObj);
        Assert.Equal("Garden light", garden.GetComponent<SceneAssets>()!.FlashLight!.Name);
        art.ShowArt(false);
        Assert.False(garden.ActiveSelf);

        // A scene without one: nothing to show, nothing fails.
        _host.World.DestroyNow(garden);
        // With the object destroyed, the call must neither throw nor keep the dead reference in
        // envObj.
        art.ShowArt(true);
        Assert.Null(art.envObj);
    }
}
