using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The vertices one graphic drew this frame, four per quad or character (its corners, lower left,
/// upper left, upper right, lower right, in screen pixels; a character's are the left edge of its
/// line cell), with a colour each, for a <see cref="MeshEffect"/> to read and change. Colours written
/// back tint each corner of a quad on its own; a character takes their average.
/// </summary>
public sealed class VertexHelper
{
    private List<UIDrawCommand> _commands = null!;
    private int _first;

    internal VertexHelper()
    {
    }

    /// <summary>How many vertices there are: four per drawn quad or character.</summary>
    public int CurrentVertCount => (_commands.Count - _first) * 4;

    internal void Begin(List<UIDrawCommand> commands, int first) => (_commands, _first) = (commands, first);

    public Vector2 GetPosition(int index)
    {
        var c = Command(index, out int corner);
        if (c.Kind == UIDrawKind.Glyph)
        {
            return corner is 1 or 2 ? c.P0 : c.P0 - new Vector2(0, c.FontSize);
        }
        return corner switch { 0 => c.P0, 1 => c.P1, 2 => c.P2, _ => c.P3 };
    }

    public Color GetColor(int index)
    {
        var c = Command(index, out int corner);
        return c.Corners is { } corners ? corners[corner] : c.Color;
    }

    public void SetPosition(int index, Vector2 position)
    {
        var c = Command(index, out int corner);
        if (c.Kind == UIDrawKind.Glyph)
        {
            // A character moves as a whole: its cell's top-left corner is its one point.
            var top = corner is 1 or 2 ? position : position + new Vector2(0, c.FontSize);
            Put(index, c with { P0 = top, P1 = top, P2 = top, P3 = top });
            return;
        }
        Put(index, corner switch
        {
            0 => c with { P0 = position },
            1 => c with { P1 = position },
            2 => c with { P2 = position },
            _ => c with { P3 = position },
        });
    }

    public void SetColor(int index, Color color)
    {
        var c = Command(index, out int corner);
        var corners = (c.Corners ?? new QuadColors(c.Color, c.Color, c.Color, c.Color)).With(corner, color);
        Put(index, c with { Corners = corners, Color = corners.Mean });
    }

    private UIDrawCommand Command(int index, out int corner)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, CurrentVertCount);
        corner = index % 4;
        return _commands[_first + index / 4];
    }

    private void Put(int index, UIDrawCommand command) => _commands[_first + index / 4] = command;
}

/// <summary>The four corner colours of a quad, lower left, upper left, upper right, lower right.</summary>
public readonly record struct QuadColors(Color C0, Color C1, Color C2, Color C3)
{
    public Color this[int corner] => corner switch { 0 => C0, 1 => C1, 2 => C2, _ => C3 };

    public QuadColors With(int corner, Color color) => corner switch
    {
        0 => this with { C0 = color },
        1 => this with { C1 = color },
        2 => this with { C2 = color },
        _ => this with { C3 = color },
    };

    /// <summary>Their average, for what draws in one colour (a character).</summary>
    public Color Mean => new((C0.R + C1.R + C2.R + C3.R) / 4, (C0.G + C1.G + C2.G + C3.G) / 4, (C0.B + C1.B + C2.B + C3.B) / 4, (C0.A + C1.A + C2.A + C3.A) / 4);
}
