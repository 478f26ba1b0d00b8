using System.Numerics;

namespace Velmora.Engine;

/// <summary>The debug overlay of the running world (<see cref="DebugLines"/>).</summary>
public static class DebugDraw
{
    public static void DrawLine(Vector3 start, Vector3 end, Color color) => World.Running.DebugLines.Line(start, end, color);

    public static void DrawWireCube(Vector3 center, Vector3 size, Color color) => World.Running.DebugLines.WireCube(center, size, color);
}
