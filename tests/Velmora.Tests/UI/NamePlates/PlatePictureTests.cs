/*
 * Exercises UIName.SetImage with a picture file already on disk. Each test builds a plate, writes
 * the picture under the image root, starts the load and steps frames until asyncImage drops, since
 * the sprite does not arrive within the call. The harness supplies the world and is disposed after
 * each test.
 */
using Framework.UI;
using Velmora.Engine;
using Velmora.Tests.Web;

namespace Velmora.Tests.UI.NamePlates;

/// <summary>A plate's picture, loaded from the sprite cache in a later frame.</summary>
public sealed class PlatePictureTests : IDisposable
{
    private readonly IconHarness _fx = new();

    public void Dispose() => _fx.Dispose();

    private UIName Plate()
    {
        var obj = new SceneObject(_fx.Host.World, "plate");
        obj.AddComponent<RectTransform>();
        var plate = obj.AddComponent<UIName>();
        var picture = new SceneObject(_fx.Host.World, "picture");
        plate.playerImgRect = picture.AddComponent<RectTransform>();
        plate.playerImg = picture.AddComponent<Image>();
        plate.imgSize = 50;
        picture.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        plate.Active = true;
        return plate;
    }

    private string CachedPicture()
    {
        // The file is written under ImageRoot, but the relative path is returned, because that is
        // the form SetImage is given.
        string path = NetworkSprites.Current.ImageRoot + "UserHeadIcon/1.png";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, IconHarness.Png(90));
        return "UserHeadIcon/1.png";
    }

    [Fact]
    public void A_picture_shows_at_its_native_size_scaled_to_the_plates_picture_size()
    {
        var plate = Plate();
        plate.SetImage(CachedPicture());
        Assert.True(plate.asyncImage);
        _fx.StepUntil(() => !plate.asyncImage);

        Assert.NotNull(plate.playerImg!.Sprite);
        Assert.Equal(new System.Numerics.Vector2(2, 2), plate.playerImgRect!.Size);
        // The picture keeps its native 2 x 2 rectangle and is enlarged by scale: imgSize 50 / 2 =
        // 25.
        Assert.Equal(25f, plate.playerImg.Transform.LocalScale.X);
        Assert.True(plate.playerImgRect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_picture_arriving_after_the_plate_was_cleared_is_dropped()
    {
        var plate = Plate();
        plate.SetImage(CachedPicture());
        plate.Clear();
        // The sprite is checked only once asyncImage is down, so a load still under way cannot
        // make the check pass early.
        _fx.StepUntil(() => !plate.asyncImage);

        Assert.Null(plate.playerImg!.Sprite);
    }
}
