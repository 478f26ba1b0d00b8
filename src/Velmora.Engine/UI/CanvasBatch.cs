namespace Velmora.Engine;

/// <summary>A graphic the pointer may hit, with the clip it was drawn under.</summary>
public readonly record struct HitTarget(Graphic Graphic, Rect? Clip);

/// <summary>What one canvas with its own place in the drawing order draws, and what in it the pointer can hit, both in drawing order.</summary>
public sealed class CanvasBatch
{
    internal CanvasBatch(Canvas canvas, Camera? camera)
    {
        Canvas = canvas;
        Camera = camera;
    }

    public Canvas Canvas { get; private set; }

    /// <summary>The camera it is drawn with, or null when it is drawn over every camera.</summary>
    public Camera? Camera { get; private set; }

    public List<UIDrawCommand> Commands { get; } = [];

    public List<HitTarget> Targets { get; } = [];

    /// <summary>Empties the batch for another canvas, keeping the lists' room for the next frame.</summary>
    internal void Reuse(Canvas canvas, Camera? camera)
    {
        Canvas = canvas;
        Camera = camera;
        Commands.Clear();
        Targets.Clear();
    }
}
