using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The state the camera's see-through draws (particles, lines) share: into the camera's target,
/// tested against the scene's depth without writing it, both faces drawn.
/// </summary>
internal sealed partial class Renderer
{
    private void BeginSeeThrough()
    {
        Bind(RenderTargetId.CameraTarget);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        GlDepthMask(false);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Puts back the state the other draws expect and counts the camera's draw.</summary>
    private void EndSeeThrough()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        GlDepthMask(true);
        Rlgl.DisableDepthTest();
        _cameraDrawn++;
    }
}
