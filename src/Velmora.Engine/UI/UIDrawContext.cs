using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// What a graphic draws into: the current batch, with the clip and fade of the walk so far. A frame
/// keeps one and points it at each object in turn.
/// </summary>
public sealed class UIDrawContext
{
    private RectTransform? _placed;
    private Matrix4x4 _placement;

    internal UIDrawContext()
    {
    }

    internal CanvasBatch Batch { get; private set; } = null!;

    public Rect? Clip { get; private set; }

    /// <summary>The product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; private set; }

    public bool PixelPerfect { get; private set; }

    /// <summary>Points the context at the next object's batch, clip and fade.</summary>
    internal void Begin(CanvasBatch batch, Rect? clip, float alpha, bool pixelPerfect)
    {
        Batch = batch;
        Clip = clip;
        Alpha = alpha;
        PixelPerfect = pixelPerfect;
        _placed = null;
    }

    /// <summary>A quad over <paramref name="local"/> (in the element's space) with a texture region.</summary>
    public void AddQuad(RectTransform rect, Rect local, Rect uv, Color color, Texture texture) =>
        AddQuad(rect, local.Min, new Vector2(local.X, local.YMax), local.Max, new Vector2(local.XMax, local.Y), uv, color, texture);

    /// <summary>A quad of four corners in the element's space (lower left, upper left, upper right, lower right) with a texture region.</summary>
    public void AddQuad(RectTransform rect, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv, Color color, Texture texture)
    {
        if (Clip is { IsEmpty: true })
        {
            return;
        }
        var m = PlacementOf(rect);
        Batch.Commands.Add(new UIDrawCommand(
            UIDrawKind.Quad,
            Point(p0.X, p0.Y, m),
            Point(p1.X, p1.Y, m),
            Point(p2.X, p2.Y, m),
            Point(p3.X, p3.Y, m),
            uv,
            color.WithAlpha(color.A * Alpha),
            texture,
            null,
            0,
            0,
            false,
            Clip));
    }

    /// <summary>One character whose line cell starts at <paramref name="topLeft"/> (element space), <paramref name="size"/> canvas units high.</summary>
    public void AddGlyph(RectTransform rect, Vector2 topLeft, Font font, int codepoint, float size, Color color, bool bold, Material? material)
    {
        if (Clip is { IsEmpty: true })
        {
            return;
        }
        var m = PlacementOf(rect);
        var at = Point(topLeft.X, topLeft.Y, m);
        // Under a flipped parent the cell's top edge lands at the bottom: glyphs stay upright in the flipped cell.
        var bottomLeft = Point(topLeft.X, topLeft.Y - size, m);
        if (bottomLeft.Y > at.Y)
        {
            at.Y = bottomLeft.Y;
        }
        float pixelSize = size * new Vector2(m.M21, m.M22).Length();
        Batch.Commands.Add(new UIDrawCommand(UIDrawKind.Glyph, at, at, at, at, default, color.WithAlpha(color.A * Alpha), null, font, codepoint, pixelSize, bold, Clip, material));
    }

    /// <summary>
    /// The element's space to screen, worked out once per element: a label adds a command for every
    /// character, and the placement walks every ancestor's layout. Nothing moves while the frame's UI is built.
    /// </summary>
    private Matrix4x4 PlacementOf(RectTransform rect)
    {
        if (rect != _placed)
        {
            _placement = rect.LocalToWorld;
            _placed = rect;
        }
        return _placement;
    }

    private Vector2 Point(float x, float y, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return PixelPerfect ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : new Vector2(p.X, p.Y);
    }
}
