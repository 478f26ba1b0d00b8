using Velmora.Engine;

namespace Velmora;

/// <summary>The picture step the head-info panels share.</summary>
internal static class HeadIcon
{
    /// <summary>
    /// Nothing without an image; the default picture for an empty icon; else the icon cache loads the
    /// icon for the user named by the panel object.
    /// </summary>
    public static void Show(Component panel, Image? image, Sprite? fallback, string? icon)
    {
        if (image is null)
        {
            return;
        }
        if (string.IsNullOrEmpty(icon))
        {
            image.Sprite = fallback;
            return;
        }
        IconDataMgr.Instance?.SetUserIconSprite(panel.Name, icon, image);
    }
}
