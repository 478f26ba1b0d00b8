using System.Numerics;

namespace Velmora.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Only the part <see cref="Image.FillAmount"/> sweeps, clockwise from the top round the centre.</summary>
    Filled,
}

/// <summary>Draws a sprite stretched over its rectangle, tinted by its colour; a plain colour without one.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>The swept share of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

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
        var uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var texture = sprite?.Texture ?? Texture.White;
        if (Type == ImageType.Filled)
        {
            AddRadialFill(context, uv, texture);
            return;
        }
        context.AddQuad(RectTransform, RectTransform.Rect, uv, Color, texture);
    }

    // Eight wedges from the centre, each reaching one half of a side, so every edge point of a wedge
    // lies on that side; the last wedge ends where the sweep does. A wedge takes the part of the
    // texture region its bounds cover.
    private void AddRadialFill(UIDrawContext context, Rect uv, Texture texture)
    {
        var rect = RectTransform.Rect;
        float sweep = FillAmount * 8f;
        for (int wedge = 0; wedge < 8 && wedge < sweep; wedge++)
        {
            var a = EdgePoint(wedge);
            var b = EdgePoint(MathF.Min(wedge + 1, sweep));
            var min = Vector2.Min(Vector2.Zero, Vector2.Min(a, b));
            var max = Vector2.Max(Vector2.Zero, Vector2.Max(a, b));
            var wedgeUv = Rect.FromMinMax(uv.Min + (min + Vector2.One) * 0.5f * uv.Size, uv.Min + (max + Vector2.One) * 0.5f * uv.Size);
            context.AddQuad(RectTransform, Place(rect, Vector2.Zero), Place(rect, a), Place(rect, b), Place(rect, b), wedgeUv, Color, texture);
        }
    }

    /// <summary>The point of the unit square's edge (-1 to 1) at a sweep of eighths, clockwise from the top.</summary>
    private static Vector2 EdgePoint(float eighths)
    {
        float angle = eighths * MathF.PI / 4f;
        var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        return direction / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
    }

    private static Vector2 Place(Rect rect, Vector2 unit) => rect.Center + unit * rect.Size * 0.5f;
}
