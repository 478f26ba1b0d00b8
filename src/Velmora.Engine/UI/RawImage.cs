namespace Velmora.Engine;

/// <summary>Draws a part of a texture (<see cref="UvRect"/>, in fractions) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void AddDrawCommands(UIDrawContext context)
    {
        context.AddQuad(RectTransform, RectTransform.Rect, UvRect, Color, Texture ?? Engine.Texture.White);
    }
}
