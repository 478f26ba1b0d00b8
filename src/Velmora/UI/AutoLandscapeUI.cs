/*
 * Polls the screen orientation every frame and rewrites the element's anchored position from the
 * matching stored one, so a position set elsewhere lasts only until the next frame with a known
 * orientation.
 */
using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>Moves its element between a portrait and a landscape anchored position (x and y of each).</summary>
public class AutoLandscapeUI : Component
{
    public Vector3 PortraitPosition;

    public Vector3 LandscapePosition;

    public RectTransform? rect;

    /// <summary>
    /// Assigns unconditionally, so a rect set beforehand is replaced by this object's own.
    /// </summary>
    protected override void OnFirstRun() => rect = SceneObject.GetComponent<RectTransform>();

    protected override void OnFrame()
    {
        // A null result matches no bool, which leaves the last position standing.
        if (Orientations.IsLandscape(Screen.Orientation) is bool landscape)
        {
            OnLandscapeMode(landscape);
        }
    }

    public void OnLandscapeMode(bool landscape)
    {
        if (rect is null)
        {
            return;
        }
        var position = landscape ? LandscapePosition : PortraitPosition;
        // Z is dropped: (10, 20, 5) places the element at (10, 20).
        rect.AnchoredPosition = new Vector2(position.X, position.Y);
    }
}
