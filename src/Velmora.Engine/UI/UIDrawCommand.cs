using System.Numerics;

namespace Velmora.Engine;

public enum UIDrawKind
{
    /// <summary>A textured quad: four screen corners and a texture region.</summary>
    Quad,

    /// <summary>One character: the upper-left corner of its line cell, its font and size in pixels.</summary>
    Glyph,
}

/// <summary>
/// One thing to draw on a canvas, in screen pixels from the lower-left corner. Quad corners run lower
/// left, upper left, upper right, lower right. <see cref="Clip"/> is the screen rectangle outside
/// which nothing may be drawn, or null for none. A glyph's <see cref="Material"/>, when set, is drawn
/// with that material's shader and values in place of the plain text program. <see cref="Corners"/>,
/// when set by a mesh effect, tints a quad's corners one by one.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    Vector2 P0,
    Vector2 P1,
    Vector2 P2,
    Vector2 P3,
    Rect Uv,
    Color Color,
    Texture? Texture,
    Font? Font,
    int Codepoint,
    float FontSize,
    bool Bold,
    Rect? Clip,
    Material? Material = null,
    QuadColors? Corners = null);
