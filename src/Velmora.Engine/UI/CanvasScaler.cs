using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Scales a top canvas so that its reference resolution fits inside the screen: the canvas is then
/// at least the reference size in canvas units on both axes, and exactly that size on one.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    internal float ScaleFor(Vector2 pixels)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || pixels.X <= 0 || pixels.Y <= 0)
        {
            return 1f;
        }
        return MathF.Min(pixels.X / ReferenceResolution.X, pixels.Y / ReferenceResolution.Y);
    }
}
