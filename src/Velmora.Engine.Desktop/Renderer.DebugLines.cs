using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws the frame's debug lines over a camera's scene, after everything else of the camera, with no
/// depth test so that they show through surfaces.
/// </summary>
internal sealed partial class Renderer
{
    private IReadOnlyList<DebugLine> _debugLines = [];

    private void DrawDebugLines()
    {
        if (_debugLines.Count == 0)
        {
            return;
        }
        Bind(RenderTargetId.CameraTarget);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < _debugLines.Count; i++)
        {
            var line = _debugLines[i];
            var c = ToRaylib(line.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(line.Start.X, line.Start.Y, line.Start.Z);
            Rlgl.Vertex3f(line.End.X, line.End.Y, line.End.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        _cameraDrawn++;
    }
}
