namespace Velmora.Engine;

/// <summary>Draws a sprite stretched over its rectangle, tinted by its colour; a plain colour without one.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rectangle to the sprite's own pixel size; nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
        {
            RectTransform.SetSize(sprite.Region.Size);
        }
    }

    protected internal override void AddDrawCommands(UIDrawContext context)
    {
        var sprite = Sprite;
        context.AddQuad(RectTransform, RectTransform.Rect, sprite?.Uv ?? new Rect(0, 0, 1, 1), Color, sprite?.Texture ?? Texture.White);
    }
}
