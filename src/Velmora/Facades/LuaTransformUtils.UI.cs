using System.Numerics;
using Velmora.Engine;

namespace Velmora;

public static partial class LuaTransformUtils
{
    /// <summary>Link spans given no colour (r = g = b = 0) are drawn in this.</summary>
    public static readonly Color DefaultLinkColor = new(0, 0, 1, 1);

    // UI elements; none checks for null unless it says so, and an object without the component it needs is an error.

    /// <summary>Size delta = (x, y); nothing for a null rect transform.</summary>
    public static void SetTargetObjWidthHeight(RectTransform? rectTransform, float x, float y)
    {
        if (rectTransform is not null)
        {
            rectTransform.SizeDelta = new Vector2(x, y);
        }
    }

    public static void SetAnchoredPosition(Transform transform, float x, float y) => RectOf(transform).AnchoredPosition = new Vector2(x, y);

    public static float GetRectTransformAnchoredPositionX(Transform transform) => RectOf(transform).AnchoredPosition.X;

    public static float GetRectTransformAnchoredPositionY(Transform transform) => RectOf(transform).AnchoredPosition.Y;

    public static void UpUIOnClickChatBtn(Transform transform, float keyboardHeight) => RectOf(transform).AnchoredPosition += new Vector2(0, keyboardHeight);

    public static void DownUIOnClickChatBtn(Transform transform, float keyboardHeight) => RectOf(transform).AnchoredPosition -= new Vector2(0, keyboardHeight);

    /// <summary>Puts the box back: anchored at (x, y), unturned, at scale 1 and fully opaque (its canvas group's alpha 1).</summary>
    public static void ResetMysteryBoxParams(RectTransform rectTransform, float x, float y)
    {
        rectTransform.AnchoredPosition = new Vector2(x, y);
        rectTransform.Transform.Rotation = Quaternion.Identity;
        rectTransform.Transform.LocalScale = Vector3.One;
        (rectTransform.SceneObject.GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException($"'{rectTransform.SceneObject.Name}' has no canvas group.")).Alpha = 1;
    }

    /// <summary>Makes the object the UI's selected object; its input field, if any, takes the input focus.</summary>
    public static void SetSelectedObject(Transform transform) => transform.SceneObject.World.UI.Select(transform.SceneObject);

    /// <summary>Shows the packaged picture at path on the object's image (none when missing); nothing without an image.</summary>
    public static void SetSpriteByPath(Transform transform, string path)
    {
        if (transform.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = PackagedAssets.Load<TextureAsset>(path) is { } picture ? new Sprite(picture.Texture) : null;
        }
    }

    // Clickable text.

    /// <summary>
    /// Colours every span of the object's link text that matches the pattern in (r, g, b) ÷ 255 (blue
    /// when all are 0); a click on a span calls <paramref name="func"/> with no arguments. Nothing for a
    /// null transform or function, an empty pattern, or an object without a link text.
    /// </summary>
    public static void AddRegexLinkTextCB(Transform? transform, string? regexPattern, Action? func, float r, float g, float b)
    {
        if (transform is null || func is null || string.IsNullOrEmpty(regexPattern))
        {
            return;
        }
        var color = r == 0 && g == 0 && b == 0 ? DefaultLinkColor : new Color(r / 255f, g / 255f, b / 255f, 1);
        transform.SceneObject.GetComponent<LinkText>()?.AddLink(regexPattern, color, _ => func());
    }

    public static void ClearRegexLinkTextCB(Transform? transform) => transform?.SceneObject.GetComponent<LinkText>()?.ClearLinks();

    // Finding and attaching.

    /// <summary>The first descendant named exactly so, depth first in child order; inactive branches are skipped unless asked for.</summary>
    public static SceneObject? ObjectFindInChildren(SceneObject? sceneObject, string? targetObjectName, bool includeInactive) =>
        TransformFindInChildren(sceneObject?.Transform, targetObjectName, includeInactive)?.SceneObject;

    public static Transform? TransformFindInChildren(Transform? transform, string? targetObjectName, bool includeInactive) =>
        transform is null || string.IsNullOrEmpty(targetObjectName) ? null : FindBelow(transform, targetObjectName, includeInactive);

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
            PanelOf<TimeLineHeadView>(tf).SetHeadInfo(name, icon, rotateAngle);
        }
        else if (type == 1)
        {
            PanelOf<KTVHeadView>(tf).SetHeadInfo(name, icon);
        }
    }

    /// <summary>The timeline panel's follow icons (type 2 only).</summary>
    public static void SetHeadFollowIcon(Transform? tf, int type, bool isFollow, bool isClose)
    {
        if (tf is not null && type == 2)
        {
            PanelOf<TimeLineHeadView>(tf).SetFollowActive(isFollow, isClose);
        }
    }

    private static RectTransform RectOf(Transform transform) => transform.SceneObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{transform.SceneObject.Name}' is not a UI element (it has no rect transform).");

    private static T PanelOf<T>(Transform tf) where T : Component => tf.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"'{tf.SceneObject.Name}' has no {typeof(T).Name}.");

    private static Transform? FindBelow(Transform parent, string name, bool includeInactive)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!includeInactive && !child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name, includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
