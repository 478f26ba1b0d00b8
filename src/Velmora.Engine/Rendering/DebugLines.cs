using System.Numerics;

namespace Velmora.Engine;

/// <summary>One straight line of the debug overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// The debug overlay's lines of the current frame: code adds them during the frame steps, the desktop
/// draws them over each camera's scene, and the next frame starts empty. Nothing draws them headless.
/// </summary>
public sealed class DebugLines
{
    private readonly List<DebugLine> _lines = [];

    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Line(Vector3 start, Vector3 end, Color color) => _lines.Add(new DebugLine(start, end, color));

    /// <summary>The twelve edges of the axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public void WireCube(Vector3 center, Vector3 size, Color color)
    {
        var h = size / 2;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        // Corners one bit apart share an edge.
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(corners[i], corners[i | bit], color);
                }
            }
        }
    }

    internal void Clear() => _lines.Clear();
}
