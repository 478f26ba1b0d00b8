/*
 * Plays a finger tap on one of the sample's two avatars in a headless host and checks what
 * follows: the pick, the sparkle and the fading of the other avatar. The scene must be stepped
 * until both avatars have their boxes before a point to tap can be worked out.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.App.Tests;

public class TapPickSampleTests
{
    [Fact]
    public void A_tap_on_an_avatar_picks_it_plays_the_sparkle_on_it_and_fades_the_other()
    {
        using var host = new HeadlessHost([AppScene.Definition], Velmora.Testing.PrivateDataFolder.Settings());
        var output = new StringWriter();
        host.World.Out = output;
        host.Start();
        // The boxes the sample gives the avatars once they are placed.
        List<BoxCollider> AvatarBoxes() => [.. host.World.FindComponents<BoxCollider>().Where(b => b.SceneObject.GetComponent<AvatarMain>() is not null)];
        // Stops as soon as both boxes exist; after 300 frames it gives up and the count check
        // below fails.
        for (int frame = 0; frame < 300 && AvatarBoxes().Count < 2; frame++)
        {
            host.Step();
        }
        var boxes = AvatarBoxes();
        Assert.Equal(2, boxes.Count);
        var tapped = boxes[0];
        var other = boxes[1];
        // A point of the avatar's body that no window covers: a touch over the UI picks nothing.
        var screen = Enumerable.Range(1, 16)
            .Select(i => Camera.Main!.WorldToScreenPoint(tapped.Transform.Position + new Vector3(0, i * 0.1f, 0)))
            .First(p => !host.World.UI.IsOverUI(new Vector2(p.X, p.Y)));

        // The press gets a frame of its own before the lift, so the host sees a finger down and
        // then up.
        host.World.Input.PressFinger(0, new Vector2(screen.X, screen.Y));
        host.Step();
        host.World.Input.LiftFinger(0);
        host.Step(2);

        Assert.Contains($"Sample: picked {tapped.SceneObject.Name}", output.ToString());
        Assert.Same(tapped.SceneObject, LuaUtils.GetCurClickObj());
        var sparks = host.World.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.True(sparks.ParticleCount > 0, "no sparkle");
        Assert.Equal(tapped.Transform.Position.X, sparks.SceneObject.Transform.Parent!.Position.X, 3);
        var faded = other.SceneObject.GetComponentsInChildren<MaterialRenderer>().Select(r => r.Material!.Color.A).Distinct();
        // Distinct folds the renderers' alphas together, so one value of 0.5 means all of them
        // faded alike.
        Assert.Equal([0.5f], faded);
        Assert.Null(tapped.SceneObject.GetComponent<CharacterShaderHelper>());
    }
}
