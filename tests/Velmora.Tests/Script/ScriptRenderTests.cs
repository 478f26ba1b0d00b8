/*
 * Runs one Lua script on a launched host, then checks from C# what its calls changed. The printed
 * lines show the values the script read, while the volume profile, the component on the found
 * object and the current pipeline asset show the switches it worked. The camera and its volume
 * have to exist before the script starts, because the global occlusion switch is expected to land
 * on them.
 */
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.Script;

public class ScriptRenderTests
{
    [Fact]
    public void A_script_reads_the_tier_and_works_the_render_switches()
    {
        using var fx = new ScriptHost(launch: true);
        fx.Packaged("Main.lua", """
            function Main()
              local cascader = PerformanceCascader.Instance
              print("tier", cascader:GetLevel(), cascader:GetMSAASampleCount())
              cascader:AdjustQualityLevel(1)
              GlobalRenderUtils.EnableShadow(true)
              GlobalRenderUtils.SetGlobalOccluded(true)
              local thing = SceneObject.New("Thing")
              GlobalRenderUtils.SetCharacterOccluded(thing, true)
              local renderer = thing:AddComponent(typeof(MeshRenderer))
              renderer.Material = Material.New("Glass", "Lit")
              GlobalRenderUtils.SetMaterialTransparent(renderer.Material)
              print("queue", renderer.Material.RenderQueue)
            end
            """);
        var camera = new SceneObject(fx.Host.World, UIRoot.MainCameraName);
        var volume = camera.AddComponent<Volume>();
        volume.sharedProfile = new VolumeProfile();
        volume.sharedProfile.Add<OccludedVolume>();
        fx.Start();
        fx.Step(3);

        Assert.Equal(["tier\t0\t1", "queue\t3000"], fx.Printed);
        // SetGlobalOccluded(true) has to show in this volume's profile, with the override present
        // and its flag on.
        Assert.True(volume.profile.TryGet(out OccludedVolume occluded) && occluded.enableOccludedPass.value);
        Assert.True(fx.Host.World.Find("Thing")!.GetComponent<RenderOccluded>()!.enableOccluded);
        Assert.Equal("zevk_velmora_assets_low", GraphicsSettings.RenderPipelineAsset!.ConfigurationName);
    }
}
