using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>Swaps its canvas scaler's reference resolution between the portrait design size and its landscape turn.</summary>
public class AutoLandscapeCanvans : Component
{
    public float width;

    public float height;

    /// <summary>The scaler to drive; taken from this object when not set.</summary>
    public CanvasScaler? canvansScaler;

    public Vector2 originalSize;

    public Vector2 landscapeSize;

    protected override void OnFirstRun()
    {
        canvansScaler ??= SceneObject.GetComponent<CanvasScaler>();
        originalSize = new Vector2(width, height);
        landscapeSize = new Vector2(height, width);
    }

    protected override void OnFrame()
    {
        if (Orientations.IsLandscape(Screen.Orientation) is bool landscape)
        {
            OnLandscapeMode(landscape);
        }
    }

    public void OnLandscapeMode(bool landscape)
    {
        if (canvansScaler is not null)
        {
            canvansScaler.ReferenceResolution = landscape ? landscapeSize : originalSize;
        }
    }
}
