using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>The script facade's screen-keyboard, follow and head-info helpers, for the running world.</summary>
public static class LuaTransformUtils
{
    /// <summary>The desktop's stand-in for the screen keyboard's height, in canvas units (<see cref="ScreenKeyboard"/>).</summary>
    [LuaHidden]
    public static float DesktopKeyboardHeight
    {
        get => ScreenKeyboard.Of(World.Running).Height;
        set => ScreenKeyboard.Of(World.Running).Height = value;
    }

    /// <summary>Height of the screen keyboard in canvas units.</summary>
    public static float KeyBoardHeight() => DesktopKeyboardHeight;

    /// <summary>Keeps <paramref name="myselfTf"/>'s UI element over <paramref name="targetTf"/>; a null target stops an existing follow.</summary>
    public static void FollowTransformMove(Transform? myselfTf, Transform? targetTf, float offsetHeight)
    {
        if (myselfTf is null)
        {
            return;
        }
        var follow = myselfTf.SceneObject.GetComponent<FollowTargetMove>();
        if (targetTf is not null)
        {
            (follow ?? myselfTf.SceneObject.AddComponent<FollowTargetMove>()).SetTargetTransform(targetTf, offsetHeight);
        }
        else
        {
            follow?.SetTargetTransform(null, 0);
        }
    }

    /// <summary>Fills the head-info panel on <paramref name="tf"/>: type 1 the karaoke panel, type 2 the timeline panel; nothing for an empty name.</summary>
    public static void SetPlayerHeadInfo(Transform? tf, string? name, int type, string? icon, float rotateAngle)
    {
        if (tf is null || string.IsNullOrEmpty(name))
        {
            return;
        }
        if (type == 2)
        {
            tf.SceneObject.GetComponent<TimeLineHeadView>()?.SetHeadInfo(name, icon, rotateAngle);
        }
        else if (type == 1)
        {
            tf.SceneObject.GetComponent<KTVHeadView>()?.SetHeadInfo(name, icon);
        }
    }

    /// <summary>The timeline panel's follow icons (type 2 only).</summary>
    public static void SetHeadFollowIcon(Transform? tf, int type, bool isFollow, bool isClose)
    {
        if (tf is not null && type == 2)
        {
            tf.SceneObject.GetComponent<TimeLineHeadView>()?.SetFollowActive(isFollow, isClose);
        }
    }
}
