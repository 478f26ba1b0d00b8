using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Shader = Raylib_cs.Shader;

/// <summary>
/// Plays back one camera's recorded frame: temporary targets as pooled render textures, set-target,
/// clear, blits (a full-screen quad drawn with a GLSL pass), global textures bound by sampler name,
/// renderer and instanced draws, mipmaps, compute dispatches. The camera's own target is its viewport
/// on the screen, or its target texture; reading it (a blit from it, or a pass sampling
/// "_CameraColorTexture" or "_CameraDepthTexture") takes a copy of what was drawn there so far.
/// </summary>
internal sealed partial class Renderer
{
    private const uint GlTexture2D = 0x0DE1;

    /// <summary>Sampler name under which passes and kernels read the camera's depth (0 near to 1 far).</summary>
    public const string CameraDepthTextureName = "_CameraDepthTexture";

    private readonly RenderTexturePool<RenderTexture2D> _targets = new(Raylib.LoadRenderTexture, Raylib.UnloadRenderTexture);
    private readonly GlslPrograms _programs = new();
    private readonly Dictionary<string, RenderTexture2D> _temporaries = [];
    private readonly Dictionary<string, RenderTargetId> _globals = [];
    private readonly HashSet<string> _reported = [];
    private readonly List<Shader> _blitPasses = [];
    // Where the shader passes that are not the renderer's own are read from.
    private AssetStore? _assets;
    private RenderTargetId _current;
    private Rect _cameraPixels;
    // Copies of the camera's colour and depth, taken when something reads them; stale once the camera
    // target is drawn into again (each copy keeps the count of drawings it was taken at).
    private RenderTexture2D? _cameraColor;
    private int _cameraDrawn;
    private int _colorCopied = -1;
    private int _depthCopied = -1;
    private Camera? _camera;

    private unsafe void Play(CameraDraw draw)
    {
        var camera = draw.Camera;
        _camera = camera;
        _cameraPixels = camera.PixelRect;
        _cameraDrawn++;
        _globals.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = camera.ProjectionMatrix;
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = camera.ViewMatrix;
        Rlgl.MultMatrixf(&view.M11);
        Bind(RenderTargetId.CameraTarget);
        // The stencil marks the pixels whose nearest surface has a silhouette pass: no silhouette there.
        GlClear(GlStencilBufferBit);
        var eye = camera.Transform.Position;
        _skinned.Clear();
        try
        {
            foreach (var command in draw.Commands)
            {
                Play(command, eye);
            }
            DrawFrameInstanced(draw);
            DrawParticles(draw);
            DrawDebugLines();
            DrawLines(draw);
        }
        finally
        {
            EndCamera();
        }
    }

    private void Play(RenderCommand command, Vector3 eye)
    {
        switch (command.Kind)
        {
            case RenderCommandKind.GetTemporary:
                TakeTemporary(command.Name, command.Descriptor);
                break;
            case RenderCommandKind.ReleaseTemporary:
                ReleaseTemporary(command.Name);
                break;
            case RenderCommandKind.SetRenderTarget:
                Bind(command.Destination);
                break;
            case RenderCommandKind.ClearRenderTarget:
                ClearTarget(command.ClearColor);
                break;
            case RenderCommandKind.Blit:
                Blit(command);
                break;
            case RenderCommandKind.SetGlobalTexture:
                _globals[command.Name] = command.Source;
                break;
            case RenderCommandKind.DrawRenderers when command.Material is { } material && _programs.PassesOf(material.Shader, _assets!, report: false).Length > 0:
                BeginMeshes();
                DrawWithMaterial(command, material, eye);
                EndMeshes();
                break;
            case RenderCommandKind.DrawRenderers:
                BeginMeshes();
                DrawRenderers(command, eye);
                EndMeshes();
                break;
            case RenderCommandKind.DrawMeshInstanced:
                BeginMeshes();
                DrawInstanced(command);
                EndMeshes();
                break;
            case RenderCommandKind.DispatchCompute:
                Dispatch(command);
                break;
            case RenderCommandKind.GenerateMips:
                GenerateMips(command.Destination);
                break;
        }
    }

    private void TakeTemporary(string name, RenderTextureDescriptor descriptor)
    {
        ReleaseTemporary(name);
        // Multisampling is not done here: every target has one sample per pixel, with a depth buffer.
        var texture = _targets.Take(Math.Max(1, descriptor.Width), Math.Max(1, descriptor.Height));
        Raylib.SetTextureFilter(texture.Texture, descriptor.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        _temporaries[name] = texture;
    }

    private void ReleaseTemporary(string name)
    {
        if (_temporaries.Remove(name, out var texture))
        {
            _targets.Return(texture.Texture.Width, texture.Texture.Height, texture);
        }
    }

    // Targets and copies go back to the pool at the end of the camera; the screen is the target again.
    private void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (string name in _temporaries.Keys.ToList())
        {
            ReleaseTemporary(name);
        }
        if (_cameraColor is { } copy)
        {
            _targets.Return(copy.Texture.Width, copy.Texture.Height, copy);
            _cameraColor = null;
        }
        _colorCopied = _depthCopied = -1;
        Rlgl.DisableFramebuffer();
        // Back to the 2D projection the frame started with (the matrix stack is shared by both modes).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Makes the target the one drawn into: the camera's viewport on the screen or in its target
    /// texture, a render texture, or a temporary target.
    /// </summary>
    private void Bind(RenderTargetId target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target.Texture is { } renderTexture)
        {
            var device = Device(renderTexture);
            _current = target;
            Rlgl.EnableFramebuffer(device.Id);
            Rlgl.Viewport(0, 0, device.Texture.Width, device.Texture.Height);
            return;
        }
        if (!target.IsCameraTarget && Temporary(target) is { } texture)
        {
            _current = target;
            Rlgl.EnableFramebuffer(texture.Id);
            Rlgl.Viewport(0, 0, texture.Texture.Width, texture.Texture.Height);
            return;
        }
        _current = RenderTargetId.CameraTarget;
        if (_camera?.TargetTexture is { } own)
        {
            Rlgl.EnableFramebuffer(Device(own).Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }
        Rlgl.Viewport((int)_cameraPixels.X, (int)_cameraPixels.Y, (int)_cameraPixels.Width, (int)_cameraPixels.Height);
    }

    private RenderTexture2D? Temporary(RenderTargetId target)
    {
        if (target.Name == RenderTargetId.CameraColorTextureName && !_temporaries.ContainsKey(target.Name))
        {
            return null;
        }
        if (_temporaries.TryGetValue(target.Name, out var texture))
        {
            return texture;
        }
        if (_reported.Add("target " + target.Name))
        {
            EngineLog.Error($"Render target '{target.Name}' is used without being taken; the camera's target stands in for it.");
        }
        return null;
    }

    private void ClearTarget(Color color)
    {
        var clear = ToRaylib(color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        if (_current.IsCameraTarget)
        {
            BeginScissor(_cameraPixels);
            Rlgl.ClearScreenBuffers();
            GlClear(GlStencilBufferBit);
            Raylib.EndScissorMode();
            _cameraDrawn++;
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    private void Blit(RenderCommand command)
    {
        var source = Read(command.Source);
        _blitPasses.Clear();
        if (command.Material is not { } material)
        {
            _blitPasses.AddRange(_programs.PassesOf(GlslPrograms.CopyShader, _assets!));
        }
        else
        {
            var passes = _programs.PassesOf(material.Shader, _assets!);
            if (command.ShaderPass < 0)
            {
                _blitPasses.AddRange(passes);
            }
            else if (command.ShaderPass < passes.Length)
            {
                _blitPasses.Add(passes[command.ShaderPass]);
            }
            else if (passes.Length > 0 && _reported.Add($"pass {material.Shader} {command.ShaderPass}"))
            {
                EngineLog.Error($"Shader '{material.Shader}' has no pass {command.ShaderPass}; the blit draws nothing.");
            }
        }
        Bind(command.Destination);
        foreach (var pass in _blitPasses)
        {
            DrawFullScreen(pass, source, command.Material);
        }
    }

    /// <summary>
    /// The texture of a target for reading: a render texture, a temporary target, or (the camera's
    /// target, and "_CameraColorTexture" when no temporary has that name) a copy of the camera's colour now.
    /// </summary>
    private Texture2D Read(RenderTargetId target)
    {
        if (target.Texture is { } renderTexture)
        {
            return Device(renderTexture).Texture;
        }
        if (!target.IsCameraTarget && _temporaries.TryGetValue(target.Name, out var texture))
        {
            return texture.Texture;
        }
        if (!target.IsCameraTarget)
        {
            Temporary(target);
        }
        return CameraColor();
    }

    private Texture2D CameraColor()
    {
        int width = Math.Max(1, (int)_cameraPixels.Width);
        int height = Math.Max(1, (int)_cameraPixels.Height);
        if (_cameraColor is not { } copy)
        {
            copy = _targets.Take(width, height);
            _cameraColor = copy;
            _colorCopied = -1;
        }
        if (_colorCopied != _cameraDrawn)
        {
            CopyFromCameraTarget(copy.Texture.Id, width, height);
            _colorCopied = _cameraDrawn;
        }
        return copy.Texture;
    }

    /// <summary>The camera target's depth as drawn so far, in a depth texture of the viewport's size.</summary>
    private Texture2D CameraDepth()
    {
        int width = Math.Max(1, (int)_cameraPixels.Width);
        int height = Math.Max(1, (int)_cameraPixels.Height);
        if (!_depthTextures.TryGetValue((width, height), out uint id))
        {
            id = Rlgl.LoadTextureDepth(width, height, false);
            _depthTextures[(width, height)] = id;
            _depthCopied = -1;
        }
        if (_depthCopied != _cameraDrawn)
        {
            // A depth texture takes its copy from the depth buffer of the target read.
            CopyFromCameraTarget(id, width, height);
            _depthCopied = _cameraDrawn;
        }
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1 };
    }

    private void CopyFromCameraTarget(uint texture, int width, int height)
    {
        var drawing = _current;
        Bind(RenderTargetId.CameraTarget);
        Rlgl.EnableTexture(texture);
        GlCopyTexSubImage2D(GlTexture2D, 0, 0, 0, (int)_cameraPixels.X, (int)_cameraPixels.Y, width, height);
        Rlgl.DisableTexture();
        // Back to whatever target was bound.
        Bind(drawing);
    }

    // One quad over the whole target, drawn with the pass's program: the source as "_MainTex" on the
    // first texture unit, the material's values and the global textures the program samples by name.
    private void DrawFullScreen(Shader pass, Texture2D source, Material? material)
    {
        var globals = GlobalsSampledBy(pass);
        var viewport = ViewportOf(_current);
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        GlDisable(GlStencilTest);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(pass);
        if (material is not null)
        {
            SetUniforms(pass, material);
        }
        SetCameraUniforms(pass, viewport);
        foreach (var (location, texture) in globals)
        {
            Raylib.SetShaderValueTexture(pass, location, texture);
        }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(source.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        if (_current.IsCameraTarget)
        {
            _cameraDrawn++;
        }
    }

    // Read before the quad starts: reading the camera's colour may switch targets.
    private List<(int Location, Texture2D Texture)> GlobalsSampledBy(Shader pass)
    {
        var bound = new List<(int, Texture2D)>();
        int cameraColor = _programs.Location(pass, RenderTargetId.CameraColorTextureName);
        if (cameraColor >= 0 && !_globals.ContainsKey(RenderTargetId.CameraColorTextureName))
        {
            bound.Add((cameraColor, CameraColor()));
        }
        int cameraDepth = _programs.Location(pass, CameraDepthTextureName);
        if (cameraDepth >= 0 && !_globals.ContainsKey(CameraDepthTextureName))
        {
            bound.Add((cameraDepth, CameraDepth()));
        }
        foreach (var (name, target) in _globals)
        {
            int location = _programs.Location(pass, name);
            if (location >= 0)
            {
                bound.Add((location, Read(target)));
            }
        }
        return bound;
    }

    private void SetUniforms(Shader pass, Material material)
    {
        var uniforms = new MaterialUniforms(material);
        foreach (var (name, value) in uniforms.Floats)
        {
            SetUniform(pass, name, value, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in uniforms.Ints)
        {
            SetUniform(pass, name, value, ShaderUniformDataType.Int);
        }
        foreach (var (name, value) in uniforms.Colors)
        {
            SetUniform(pass, name, new Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in uniforms.Vectors)
        {
            SetUniform(pass, name, value, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in uniforms.Matrices)
        {
            SetMatrix(pass, name, value);
        }
        SetKeywords(pass, material);
        foreach (var (name, texture) in uniforms.Textures)
        {
            int location = _programs.Location(pass, name);
            if (location >= 0 && texture is not null)
            {
                Raylib.SetShaderValueTexture(pass, location, _textures.Get(texture));
            }
        }
    }

    private void SetUniform<T>(Shader pass, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        int location = _programs.Location(pass, name);
        if (location >= 0)
        {
            Raylib.SetShaderValue(pass, location, value, type);
        }
    }

    private void BeginMeshes()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        GlEnable(GlStencilTest);
        GlStencilOp(GlKeep, GlKeep, GlReplace);
    }

    private void EndMeshes()
    {
        Rlgl.DrawRenderBatchActive();
        GlStencilMask(0xFF);
        GlDisable(GlStencilTest);
        Rlgl.DisableDepthTest();
        if (_current.IsCameraTarget)
        {
            _cameraDrawn++;
        }
    }
}
