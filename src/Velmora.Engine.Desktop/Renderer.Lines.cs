/*
 * Turns each line's neighbouring positions into flat quads in the shared batch: DrawLines walks
 * the pairs, Segment works out four corners, LineVertex sends them. Play calls it last, with the
 * camera's matrices still loaded.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws a camera's lines after its particles: each segment a ribbon facing the camera, its width
/// and colour running from the line's start values to its end values, blended by alpha over the
/// scene's depth without writing it.
/// </summary>
internal sealed partial class Renderer
{
    private void DrawLines(CameraDraw draw)
    {
        if (draw.Lines.Count == 0)
        {
            return;
        }
        var eye = draw.Camera.Transform.Position;
        BeginSeeThrough();
        for (int l = 0; l < draw.Lines.Count; l++)
        {
            var line = draw.Lines[l];
            // One segment fewer than positions: with none or one the loop below is skipped, so
            // nothing divides by zero.
            int last = line.PositionCount - 1;
            Rlgl.CheckRenderBatchLimit(last * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_textures.Get(Texture.White).Id);
            for (int i = 0; i < last; i++)
            {
                // The cast avoids integer division: with five positions, segment 1 runs from 0.25
                // to 0.5.
                float t0 = i / (float)last;
                float t1 = (i + 1) / (float)last;
                Segment(line, line.WorldPosition(i), line.WorldPosition(i + 1), t0, t1, eye);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        EndSeeThrough();
    }

    private static void Segment(LineRenderer line, Vector3 a, Vector3 b, float t0, float t1, Vector3 eye)
    {
        var along = b - a;
        var side = Vector3.Cross(along, (a + b) / 2 - eye);
        // The cross product vanishes when the segment has no length or points straight at the eye;
        // normalizing it would give NaN corners.
        if (side.LengthSquared() < 1e-12f)
        {
            return;
        }
        // Half a unit, so a width of 0.2 reaches 0.1 to each side.
        side = Vector3.Normalize(side) / 2;
        float w0 = Lerp(line.StartWidth, line.EndWidth, t0) * line.WidthMultiplier;
        float w1 = Lerp(line.StartWidth, line.EndWidth, t1) * line.WidthMultiplier;
        var c0 = Blend(line.StartColor, line.EndColor, t0);
        var c1 = Blend(line.StartColor, line.EndColor, t1);
        // Corners go round the outline; another order could cross the quad.
        LineVertex(a - side * w0, c0);
        LineVertex(b - side * w1, c1);
        LineVertex(b + side * w1, c1);
        LineVertex(a + side * w0, c0);
    }

    private static void LineVertex(Vector3 p, Color c)
    {
        var color = ToRaylib(c);
        // Colour and texture coordinate come first because Vertex3f records the current ones.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Color Blend(Color a, Color b, float t) => new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
}
