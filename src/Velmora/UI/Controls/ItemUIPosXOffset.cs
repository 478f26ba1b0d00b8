using System.Numerics;
using Velmora.Engine;

/// <summary>Widens a rect to the screen's width less a margin on each side and places it that margin in.</summary>
public sealed class ItemUIPosXOffset : UIBehaviour
{
    public RectTransform? rectTransform;

    public float distance;

    public float offsetX;

    protected override void OnFirstRun()
    {
        var rect = rectTransform ??= RectTransform;
        float screenWidth = SceneObject.World.Screen.Width;
        rect.SetSize(new Vector2(screenWidth - 2 * distance, rect.Size.Y));
        offsetX = (screenWidth - rect.Size.X) * 0.5f;
        rect.AnchoredPosition = new Vector2(offsetX, 0);
    }
}
