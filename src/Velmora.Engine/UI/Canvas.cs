using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A surface that draws the UI elements below it. A top canvas (no canvas above it) covers the
/// viewport of its camera, or the whole screen without one, and is drawn after the 3D scene of that
/// camera (or after every camera). A canvas inside another is drawn with it, unless it overrides the
/// sorting: then it is drawn in the order of its own <see cref="SortingOrder"/> among the canvases of
/// its camera. Turning a canvas off hides everything below it.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The camera this canvas is drawn with; null draws it over every camera.</summary>
    public Camera? Camera { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>For a canvas inside another: whether it takes its own place in the drawing order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Rounds the corners of what it draws to whole pixels.</summary>
    public bool PixelPerfect { get; set; }

    protected internal override void OnEnable() => SceneObject.World.Tracked.Canvases.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.Canvases.Leave(this);

    /// <summary>True when no canvas is above this one (a canvas turned off above it still hides it).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The top canvas this one is drawn with (itself when it is a top canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                {
                    root = canvas;
                }
            }
            return root;
        }
    }

    /// <summary>Whether this canvas has its own place in the drawing order.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The screen pixels the canvas covers.</summary>
    public Rect PixelRect
    {
        get
        {
            var camera = RootCanvas.Camera;
            if (camera is not null && !IsNullOrDestroyed(camera))
            {
                return camera.PixelRect;
            }
            var screen = SceneObject.World.Screen;
            return new Rect(0, 0, screen.Width, screen.Height);
        }
    }

    /// <summary>Canvas units per screen pixel: from the scaler of a top canvas, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var top = RootCanvas;
            var scaler = top.SceneObject.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ScaleFor(top.PixelRect.Size) : 1f;
        }
    }

    /// <summary>Size of a top canvas in canvas units.</summary>
    internal Vector2 RootSize => PixelRect.Size / ScaleFactor;

    /// <summary>Centre of a top canvas in screen pixels: where its pivot is placed.</summary>
    internal Vector2 RootPosition
    {
        get
        {
            var pixels = PixelRect;
            var pivot = SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            return pixels.Min + pivot * pixels.Size;
        }
    }

    /// <summary>A top canvas's own space to screen pixels.</summary>
    internal Matrix4x4 RootMatrix
    {
        get
        {
            float scale = ScaleFactor;
            var position = RootPosition;
            return Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateTranslation(position.X, position.Y, 0);
        }
    }
}
