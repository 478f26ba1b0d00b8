/*
 * Drives the avatar manager from a script, through nested callbacks, and then checks the resulting
 * avatar from C#. CopySample must place the model, part and config files in the host's assets
 * before Start, because Main asks for the avatar at once. The host is launched with its first
 * scene, so the managers come from GameMain.
 */
using Velmora.Engine;
using Velmora.Tests.UI;

namespace Velmora.Tests.Script;

public class ScriptAvatarTests
{
    private static void CopySample(ScriptHost fx, params string[] files)
    {
        string packaged = UIRootTests.PackagedAssetsFolder();
        foreach (string file in files)
        {
            string to = Path.Combine(fx.Assets, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copying without the overwrite flag throws if the target exists, so a file may be
            // listed only once.
            File.Copy(Path.Combine(packaged, file), to);
        }
    }

    [Fact]
    public void A_script_dresses_an_avatar_swaps_a_part_and_colours_the_hair()
    {
        using var fx = new ScriptHost(launch: true);
        CopySample(fx, "BaseModel_Female.glb", "Dress/Hair/hair01.glb", "Dress/Hat/hat01.glb", "Dress/Config/AvatarDataConfig.json");
        fx.Packaged("Main.lua", """
            function Main()
              local avatars = Velmora.GameMain.GetManager("Velmora.AvatarManager")
              local dress = AvatarDressInfo.New()
              dress.Hair = "hair01"
              dress.HairColor = "2"
              avatars:CreateNormalAvatar("u7", 2, dress, function(avatar)
                print("dressed", avatar.UID, avatar.Gender, avatar.IsLoadComplete, avatar.HeadParent.Name, IsNil(avatar:GetCurrentNode(AvatarNodeType.Hair)),
                  avatar.MainType == AvatarMainType.Normal)
                avatar:AddNode(AvatarNodeType.Hat, "hat01", function(node)
                  print("hat", node == avatar:GetCurrentNode(AvatarNodeType.Hat))
                  avatar:ChangeHairColorWithConfig(3)
                end)
              end)
              avatars:Create("", 1, dress, AvatarMainType.SpringBone, function(avatar) print("refused", avatar == nil) end)
            end
            """);
        fx.Start();
        fx.Step(10);

        // "refused" comes first although its call is made last in Main, since the first avatar's
        // callback waits for loading. "hat" comes last because AddNode is called from inside that
        // callback.
        Assert.Equal(["refused\ttrue", "dressed\tu7\t2\ttrue\tBip001_Head\tfalse\ttrue", "hat\ttrue"], fx.Printed);
        var avatar = GameMain.Manager<AvatarManager>()!.GetAvatar("u7")!;
        var hair = (AvatarHair)avatar.GetCurrentNode(AvatarNodeType.Hair)!;
        // The dress asked for hair colour 2 and the innermost callback for 3, so a match with
        // entry 3 shows that the later change took effect.
        Assert.Equal(AvatarDataMgr.Instance.GetHairColorData(3).Color, hair.ColorState.GetCurrentColor());
        Assert.True(avatar.SceneObject.ActiveInHierarchy);
    }
}
