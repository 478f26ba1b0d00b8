namespace Velmora.Engine;

/// <summary>A region of a texture, in texture pixels from the lower-left corner, drawn by an image.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Region { get; }

    /// <summary>Texture pixels per unit of the sprite's own size.</summary>
    public float PixelsPerUnit { get; init; } = 100;

    /// <summary>The region's size in the sprite's own units.</summary>
    public System.Numerics.Vector2 UnitSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>The region as fractions of the texture (0 to 1, from the lower left).</summary>
    public Rect Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);
}
