using Velmora;
using Velmora.Engine;

/// <summary>
/// The singer's head-info panel: name, its first two characters, and the singer's picture from the
/// icon cache (the panel object's name is the user id). Its effect is scaled to the screen type.
/// </summary>
public class KTVHeadView : Component
{
    public Label? mUIName;

    public Label? mUIIconName;

    public Transform? mEffect;

    public Image? mImage;

    /// <summary>The picture shown when the user has no icon.</summary>
    public Sprite? mDefultSprite;

    public int mScreenType = 1;

    /// <summary>Shows the singer's name and initials and the icon at <paramref name="icon"/> (the default picture when empty).</summary>
    public void SetHeadInfo(string? name, string? icon)
    {
        if (mImage is null)
        {
            mImage = SceneObject.GetComponent<Image>();
            if (mImage is not null)
            {
                mDefultSprite = mImage.Sprite;
            }
        }
        if (mUIName is not null)
        {
            mUIName.Text = name ?? "";
        }
        if (mUIIconName is not null)
        {
            mUIIconName.Text = IconText.FirstTwo(name);
        }
        HeadIcon.Show(this, mImage, mDefultSprite, icon);
    }

    protected override void OnFrame()
    {
        int screenType = CommonDataMgr.Instance.ScreenType;
        if (screenType == mScreenType || mEffect is null)
        {
            return;
        }
        mEffect.LocalScale = new System.Numerics.Vector3(screenType == 1 ? 0.005f : 0.01f);
        mScreenType = screenType;
    }
}
