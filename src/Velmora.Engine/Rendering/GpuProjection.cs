using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The projection as the graphics device uses it. Drawing to the screen takes the camera's projection
/// as it is; drawing into a texture flips Y, so that texture rows run top down as the engine's
/// textures do.
/// </summary>
public static class GpuProjection
{
    public static Matrix4x4 Of(Matrix4x4 projection, bool renderIntoTexture) =>
        renderIntoTexture ? projection * Matrix4x4.CreateScale(1, -1, 1) : projection;
}
