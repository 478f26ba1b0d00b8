using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>Shows one picture of a list on an image, or the default picture for an index outside it.</summary>
public sealed class UISwitchImage : UIBehaviour
{
    [LuaHidden]
    public Image? mImage;

    [LuaHidden]
    public List<Sprite> imageList = [];

    [LuaHidden]
    public Sprite? defaultImg;

    protected override void OnCreated()
    {
        mImage ??= SceneObject.GetComponent<Image>();
        if (mImage is not null)
        {
            mImage.Sprite = defaultImg;
        }
    }

    public void SetSprite(int index)
    {
        if (mImage is null || mImage.IsDestroyed)
        {
            return;
        }
        mImage.Sprite = index >= 0 && index < imageList.Count ? imageList[index] : defaultImg;
    }

    public Image? GetImage() => mImage;
}
