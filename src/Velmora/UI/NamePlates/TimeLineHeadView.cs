using System.Numerics;
using Velmora;
using Velmora.Engine;

/// <summary>
/// The head-info panel of the timeline view: a name (or "name,extra" shown by its first part with the
/// picture off), the user's picture, optionally spinning, and follow icons that stay hidden.
/// </summary>
public class TimeLineHeadView : Component
{
    public Label? mUIName;

    public Label? mUIIconName;

    public SceneObject? mFollowIcon;

    public SceneObject? mNoFollowIcon;

    public Image? mImage;

    /// <summary>The picture shown when the user has no icon.</summary>
    public Sprite? mDefultSprite;

    /// <summary>Degrees the picture turns per frame; -1 (or any value of 0 or less) keeps it still.</summary>
    public float mRotateAngle = -1;

    /// <summary>Shows the name (see the class), the icon at <paramref name="icon"/>, and sets the picture's spin.</summary>
    public void SetHeadInfo(string? str, string? icon, float rotateAngle)
    {
        mRotateAngle = rotateAngle;
        if (mImage is not null && mDefultSprite is null)
        {
            mDefultSprite = mImage.Sprite;
        }
        str ??= "";
        var parts = str.Split(',');
        mUIIconName?.SceneObject.SetActive(false);
        if (parts.Length == 2)
        {
            SetName(parts[0]);
            if (mImage is not null)
            {
                mImage.Enabled = false;
            }
        }
        else
        {
            if (mImage is not null)
            {
                mImage.Enabled = true;
            }
            SetName(str);
            if (mUIIconName is not null)
            {
                mUIIconName.Text = IconText.FirstTwo(str);
            }
        }
        HeadIcon.Show(this, mImage, mDefultSprite, icon);
    }

    /// <summary>Both follow icons end hidden, whatever the arguments.</summary>
    public void SetFollowActive(bool isFollow, bool isClose)
    {
        mFollowIcon?.SetActive(false);
        mNoFollowIcon?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (mRotateAngle <= 0 || mImage is null)
        {
            return;
        }
        var turn = mImage.Transform.LocalRotation;
        float z = 2 * MathF.Atan2(turn.Z, turn.W) * 180f / MathF.PI;
        mImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (z - mRotateAngle) * MathF.PI / 180f);
    }

    private void SetName(string name)
    {
        if (mUIName is not null)
        {
            mUIName.Text = name;
        }
    }
}
