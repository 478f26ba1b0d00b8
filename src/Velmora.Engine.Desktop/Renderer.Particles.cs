using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws a camera's particle systems after its recorded commands, on the camera's target: each
/// particle a textured quad facing the camera, tested against the depth of the scene but not written
/// into it, and blended by its alpha.
/// </summary>
internal sealed partial class Renderer
{
    // Quads per draw, well inside the drawing library's batch.
    private const int QuadsPerDraw = 1024;

    private ParticleQuad[] _quads = [];

    private void DrawParticles(CameraDraw draw)
    {
        if (draw.ParticleSystems.Count == 0)
        {
            return;
        }
        var rotation = draw.Camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        BeginSeeThrough();
        for (int s = 0; s < draw.ParticleSystems.Count; s++)
        {
            var system = draw.ParticleSystems[s];
            int count = system.FillQuads(right, up, ref _quads);
            uint texture = _textures.Get(system.Texture ?? Texture.White).Id;
            for (int start = 0; start < count; start += QuadsPerDraw)
            {
                int end = Math.Min(count, start + QuadsPerDraw);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(texture);
                for (int i = start; i < end; i++)
                {
                    DrawQuad(in _quads[i]);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        EndSeeThrough();
    }

    private static void DrawQuad(in ParticleQuad quad)
    {
        var c = ToRaylib(quad.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(quad.P0.X, quad.P0.Y, quad.P0.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(quad.P1.X, quad.P1.Y, quad.P1.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(quad.P2.X, quad.P2.Y, quad.P2.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(quad.P3.X, quad.P3.Y, quad.P3.Z);
    }
}
