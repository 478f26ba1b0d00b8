using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws a frame's draw list (<see cref="FrameDrawList"/>): each camera in turn clearing as its flags
/// say, playing back the commands the pipeline recorded for it, then the canvases drawn with it; last
/// the canvases drawn over every camera and the immediate-mode controls. Everything to draw is worked
/// out by the engine; this class only turns it into draw calls.
/// Clip rectangles come already intersected, since the drawing library keeps only one scissor.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    private const uint DepthBufferBit = 0x100;
    private const uint GlRenderer = 0x1F01;
    private const uint GlLessOrEqual = 0x0203;
    private const uint GlGreater = 0x0204;
    private const uint GlNotEqual = 0x0205;
    private const uint GlAlways = 0x0207;
    private const uint GlStencilTest = 0x0B90;
    private const uint GlStencilBufferBit = 0x400;
    private const uint GlKeep = 0x1E00;
    private const uint GlReplace = 0x1E01;

    // Colour of a surface drawn where something stands in front of it.
    /// <summary>Material colour of the occluded silhouette.</summary>
    public const string OccludedColorProperty = "_OccludedColor";

    private static readonly Color _defaultOccludedColor = new(0.35f, 0.75f, 1f, 1f);

    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();

    // Kept from frame to frame, so a steady frame allocates nothing.
    private readonly Dictionary<SkinnedMeshRenderer, (Vector3[] Positions, Vector3[] Normals)> _skinned = [];
    private Vector4 _occludedColor = new(-1);
    private Vector3 _lightDirection;
    private Color _lightColor;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private int _height;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void GlDepthFunc(uint func);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthMask")]
    private static partial void GlDepthMask([MarshalAs(UnmanagedType.U1)] bool write);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void GlStencilFunc(uint func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void GlStencilOp(uint stencilFail, uint depthFail, uint pass);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void GlStencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static partial void GlCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    /// <summary>The GL renderer string of the current context.</summary>
    public static string GraphicsDeviceName() => Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";

    public void Draw(FrameDrawList list)
    {
        _height = Raylib.GetScreenHeight();
        _assets = list.Assets;
        _debugLines = list.DebugLines;
        _fonts.Prepare(list.Batches);
        for (int i = 0; i < list.Cameras.Count; i++)
        {
            _fonts.Prepare(list.Cameras[i].WorldText);
        }
        (_lightDirection, _lightColor) = (list.LightDirection, list.LightColor);
        // By index: the lists are read-only views, whose enumerators would be allocated.
        for (int i = 0; i < list.Cameras.Count; i++)
        {
            var camera = list.Cameras[i];
            Clear(camera.Camera);
            if (camera.Commands.Count > 0 || camera.ParticleSystems.Count > 0 || camera.Lines.Count > 0 || camera.InstancedDraws.Count > 0)
            {
                Play(camera);
            }
            if (camera.WorldText.Count > 0)
            {
                DrawCommands(camera.WorldText);
            }
            ServeCaptures(list.Captures, camera.Camera);
            DrawBatches(camera.Batches);
        }
        DrawBatches(list.OverBatches);
        DrawImmediateGui(list.ImmediateGui);
        _targets.EndFrame();
    }

    private void Clear(Camera camera)
    {
        if (camera.TargetTexture is { } texture)
        {
            ClearTexture(camera, Device(texture));
            return;
        }
        var pixels = camera.PixelRect;
        BeginScissor(pixels);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                GlClear(DepthBufferBit);
                break;
        }
        Raylib.EndScissorMode();
    }

    // A camera drawing into a texture clears all of it.
    private static void ClearTexture(Camera camera, RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                GlClear(DepthBufferBit);
                break;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    // The forward pass draws with the lit program and marks the stencil with whether the surface has a
    // silhouette pass; the occluded pass draws its program's flat colour only where something nearer
    // without one already stands, writing neither depth nor stencil. Temporary targets have no
    // stencil, so there the silhouette also shows where the surface hides itself.
    private void DrawRenderers(RenderCommand command, Vector3 eye)
    {
        bool occluded = command.Name == ShaderPasses.Occluded;
        Rlgl.DrawRenderBatchActive();
        if (occluded)
        {
            GlDepthFunc(GlGreater);
            GlDepthMask(false);
            GlStencilMask(0);
            GlStencilFunc(GlNotEqual, 1, 0xFF);
            Raylib.BeginShaderMode(_programs.Occluded);
        }
        else
        {
            GlStencilMask(0xFF);
            Raylib.BeginShaderMode(_programs.Lit);
        }
        int mark = -1;
        bool writesDepth = true;
        var shading = occluded ? Shading.Silhouette : Shading.Lit;
        foreach (var draw in command.Draws)
        {
            int wanted = draw.Material?.DrawsPass(ShaderPasses.Occluded) == true ? 1 : 0;
            if (!occluded && wanted != mark)
            {
                Rlgl.DrawRenderBatchActive();
                GlStencilFunc(GlAlways, wanted, 0xFF);
                mark = wanted;
            }
            // A blended surface ("_ZWrite" 0) leaves the depth of what lies behind it, so that shows through.
            bool writes = (draw.Material?.GetInt(Material.ZWriteProperty) ?? 1) != 0;
            if (!occluded && writes != writesDepth)
            {
                Rlgl.DrawRenderBatchActive();
                GlDepthMask(writes);
                writesDepth = writes;
            }
            if (occluded)
            {
                SetOccludedColor(draw.Material);
            }
            if (draw.Renderer is SkinnedMeshRenderer skinned)
            {
                if (!_skinned.TryGetValue(skinned, out var skin))
                {
                    skin = skinned.SkinToWorld();
                    _skinned[skinned] = skin;
                }
                DrawSurface(skinned.SharedMesh!, draw.SubMesh, draw.Material, skin.Positions, skin.Normals, Color.White, eye, shading);
            }
            else
            {
                DrawMesh((MeshRenderer)draw.Renderer, draw, eye, shading);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (occluded)
        {
            GlDepthFunc(GlLessOrEqual);
        }
        GlDepthMask(true);
    }

    private void SetOccludedColor(Material? material)
    {
        var color = material?.GetColor(OccludedColorProperty, _defaultOccludedColor) ?? _defaultOccludedColor;
        var value = new Vector4(color.R, color.G, color.B, color.A);
        if (value == _occludedColor)
        {
            return;
        }
        // The batch so far was drawn with the colour before.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_programs.Occluded, _programs.Location(_programs.Occluded, OccludedColorProperty), value, ShaderUniformDataType.Vec4);
        _occludedColor = value;
    }

    private void DrawMesh(MeshRenderer renderer, RendererDraw draw, Vector3 eye, Shading shading)
    {
        var mesh = renderer.Mesh!;
        var world = renderer.Transform.LocalToWorld;
        int count = mesh.Vertices.Length;
        if (_positions.Length < count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[count];
        }
        for (int i = 0; i < count; i++)
        {
            _positions[i] = Vector3.Transform(mesh.Vertices[i], world);
            _normals[i] = Vector3.TransformNormal(mesh.Normals[i], world);
        }
        DrawSurface(mesh, draw.SubMesh, draw.Material, _positions, _normals, renderer.Color, eye, shading);
    }

    // World-space vertices and normals of one sub-mesh, for the lit program, the silhouette's flat
    // colour, or a material's own program (which is given its values before).
    private void DrawSurface(Mesh mesh, int subMesh, Material? material, Vector3[] positions, Vector3[] normals, Color fallback, Vector3 eye, Shading shading)
    {
        var uvs = mesh.Uvs;
        var texture = shading == Shading.Silhouette || uvs is null ? null : material?.MainTexture;
        if (shading == Shading.Lit)
        {
            SetLitValues(material, fallback, eye);
        }
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin, and always: a draw keeps the texture it was given until another is set.
        Rlgl.SetTexture(_textures.Get(texture ?? Texture.White).Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (int index in mesh.GetTriangles(subMesh))
        {
            var p = positions[index];
            var n = normals[index];
            Rlgl.Normal3f(n.X, n.Y, n.Z);
            if (texture is not null)
            {
                // Texture rows run top down, engine UVs bottom up.
                Rlgl.TexCoord2f(uvs![index].X, 1 - uvs[index].Y);
            }
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawBatches(IReadOnlyList<CanvasBatch> batches)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            Rlgl.DisableBackfaceCulling();
            DrawCommands(batches[i].Commands);
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Draws UI commands in order, clipping each to its rectangle and drawing each glyph with its material's program.</summary>
    private void DrawCommands(IReadOnlyList<UIDrawCommand> commands)
    {
        Rect? scissor = null;
        Material? drawing = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var material = command.Kind == UIDrawKind.Glyph ? command.Material : null;
            if (material != drawing)
            {
                BeginTextMaterial(material);
                drawing = material;
            }
            if (command.Clip != scissor)
            {
                Raylib.EndScissorMode();
                scissor = command.Clip;
                if (scissor is { } clip)
                {
                    BeginScissor(clip);
                }
            }
            if (command.Kind == UIDrawKind.Quad)
            {
                DrawQuad(command);
            }
            else
            {
                DrawGlyph(command);
            }
        }
        if (drawing is not null)
        {
            BeginTextMaterial(null);
        }
        Raylib.EndScissorMode();
    }

    // The characters so far were drawn with the program before; a material without a program here
    // (logged once by the program store) draws as plain text.
    private void BeginTextMaterial(Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (material is null || _programs.PassesOf(material.Shader, _assets!) is not [var pass, ..])
        {
            return;
        }
        Raylib.BeginShaderMode(pass);
        SetUniforms(pass, material);
    }

    private void BeginScissor(Rect clip)
    {
        int x = (int)MathF.Floor(clip.X);
        int top = (int)MathF.Floor(_height - clip.YMax);
        Raylib.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(_height - clip.Y) - top));
    }

    private void DrawQuad(UIDrawCommand c)
    {
        var texture = _textures.Get(c.Texture ?? Texture.White);
        var corners = c.Corners ?? new QuadColors(c.Color, c.Color, c.Color, c.Color);
        Rlgl.Begin(DrawMode.Quads);
        // After Begin: a change of drawing mode (from the meshes' triangles) starts a draw without texture.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Normal3f(0, 0, 1);
        // Texture rows run top down, engine UVs bottom up.
        Vertex(c.P1, c.Uv.X, 1 - c.Uv.YMax, corners.C1);
        Vertex(c.P0, c.Uv.X, 1 - c.Uv.Y, corners.C0);
        Vertex(c.P3, c.Uv.XMax, 1 - c.Uv.Y, corners.C3);
        Vertex(c.P2, c.Uv.XMax, 1 - c.Uv.YMax, corners.C2);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p, float u, float v, Color tint)
    {
        var color = ToRaylib(tint);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    private void DrawGlyph(UIDrawCommand c)
    {
        var font = _fonts.Get(c.Font);
        var color = ToRaylib(c.Color);
        var at = new Vector2(c.P0.X, _height - c.P0.Y);
        Raylib.DrawTextCodepoint(font, c.Codepoint, at, c.FontSize, color);
        if (c.Bold)
        {
            Raylib.DrawTextCodepoint(font, c.Codepoint, at + Vector2.UnitX, c.FontSize, color);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        DisposeInstanced();
        _programs.Dispose();
        _targets.Dispose();
        DisposePassResources();
    }
}
