using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Shader = Raylib_cs.Shader;

/// <summary>
/// What the full-screen passes and reflections need of the renderer: device copies of render
/// textures (made again after their release), mipmaps, the camera's depth as a texture, renderers
/// drawn with a material's own GLSL passes (an override material, or one renderer drawn with a
/// pass's material), the camera values every pass program may read, and compute dispatches, on the
/// device where the context offers compute.
/// </summary>
internal sealed partial class Renderer
{
    private readonly Dictionary<RenderTexture, (RenderTexture2D Texture, int Released)> _renderTextures = [];
    private readonly Dictionary<(int Width, int Height), uint> _depthTextures = [];
    private readonly Dictionary<uint, HashSet<string>> _keywordsOn = [];
    private readonly GpuCompute _compute = new();

    private enum Shading
    {
        Lit,
        Silhouette,
        Program,
    }

    /// <summary>The device copy of a render texture, made on first use and again after the texture was released.</summary>
    private RenderTexture2D Device(RenderTexture texture)
    {
        if (_renderTextures.TryGetValue(texture, out var entry) && entry.Released == texture.ReleaseCount)
        {
            return entry.Texture;
        }
        Rlgl.DrawRenderBatchActive();
        if (entry.Texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(entry.Texture);
        }
        var device = Raylib.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
        Raylib.SetTextureFilter(device.Texture, texture.Descriptor.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        _renderTextures[texture] = (device, texture.ReleaseCount);
        return device;
    }

    private void GenerateMips(RenderTargetId target)
    {
        if (target.Texture is not { } texture)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var device = Device(texture);
        var color = device.Texture;
        Raylib.GenTextureMipmaps(ref color);
        Raylib.SetTextureFilter(color, TextureFilter.Trilinear);
        device.Texture = color;
        _renderTextures[texture] = (device, texture.ReleaseCount);
    }

    // The GLSL of a kernel runs on the device; without compute there, a kernel over CPU textures runs
    // its C# function, and one over render targets is left out (said once).
    private void Dispatch(RenderCommand command)
    {
        var shader = command.ComputeShader!;
        var parameters = command.ComputeParameters!;
        if (shader.GlslSource is not null && _compute.Available)
        {
            Rlgl.DrawRenderBatchActive();
            _compute.Dispatch(shader, command.Kernel, command.ThreadGroups, parameters, name => KernelTexture(command.Kernel, parameters, name));
            return;
        }
        if (parameters.Targets.Count == 0)
        {
            var (x, y, z) = command.ThreadGroups;
            shader.Dispatch(command.Kernel, x, y, z, parameters);
            return;
        }
        if (_reported.Add("compute " + shader.ShaderName))
        {
            EngineLog.Error($"{shader} runs over render targets, which needs compute shaders (GL 4.3); this context has GL {_compute.Version}: its dispatches are left out.");
        }
    }

    private uint KernelTexture(int kernel, ComputeParameters parameters, string name)
    {
        if (parameters.Targets.TryGetValue((kernel, name), out var target) || _globals.TryGetValue(name, out target))
        {
            return Read(target).Id;
        }
        return name switch
        {
            RenderTargetId.CameraColorTextureName => CameraColor().Id,
            CameraDepthTextureName => CameraDepth().Id,
            _ => 0,
        };
    }

    // Each renderer's surface in world space, drawn with the material's passes in order; the stencil
    // marks of the forward pass are left as they are.
    private void DrawWithMaterial(RenderCommand command, Material material, Vector3 eye)
    {
        var passes = _programs.PassesOf(material.Shader, _assets!);
        int first = command.ShaderPass < 0 ? 0 : command.ShaderPass;
        int end = command.ShaderPass < 0 ? passes.Length : Math.Min(passes.Length, command.ShaderPass + 1);
        for (int p = first; p < end; p++)
        {
            var pass = passes[p];
            var globals = GlobalsSampledBy(pass);
            var viewport = ViewportOf(_current);
            Rlgl.DrawRenderBatchActive();
            GlStencilMask(0);
            Raylib.BeginShaderMode(pass);
            SetUniforms(pass, material);
            SetCameraUniforms(pass, viewport);
            foreach (var (location, texture) in globals)
            {
                Raylib.SetShaderValueTexture(pass, location, texture);
            }
            foreach (var draw in command.Draws)
            {
                if (draw.Renderer is SkinnedMeshRenderer skinned)
                {
                    var (positions, normals) = skinned.SkinToWorld();
                    DrawSurface(skinned.SharedMesh!, draw.SubMesh, material, positions, normals, Color.White, eye, Shading.Program);
                }
                else
                {
                    DrawMesh((MeshRenderer)draw.Renderer, draw with { Material = material }, eye, Shading.Program);
                }
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            GlStencilMask(0xFF);
        }
    }

    /// <summary>The viewport of a target in its pixels: (x, y, width, height).</summary>
    private Vector4 ViewportOf(RenderTargetId target)
    {
        if (target.Texture is { } texture)
        {
            return new Vector4(0, 0, texture.Width, texture.Height);
        }
        if (!target.IsCameraTarget && _temporaries.TryGetValue(target.Name, out var temporary))
        {
            return new Vector4(0, 0, temporary.Texture.Width, temporary.Texture.Height);
        }
        return new Vector4(_cameraPixels.X, _cameraPixels.Y, _cameraPixels.Width, _cameraPixels.Height);
    }

    // What any pass program may read of the camera: its matrices (for "M * v" in GLSL), position,
    // clip planes, the scene's light, and the viewport drawn into, whose pixels gl_FragCoord counts.
    private void SetCameraUniforms(Shader pass, Vector4 viewport)
    {
        var camera = _camera!;
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Matrix4x4.Invert(viewProjection, out var inverse);
        SetMatrix(pass, "_CameraViewProjection", viewProjection);
        SetMatrix(pass, "_CameraInvViewProjection", inverse);
        SetMatrix(pass, "_CameraWorldToView", camera.WorldToCameraMatrix);
        SetUniform(pass, "_WorldSpaceCameraPos", camera.Transform.Position, ShaderUniformDataType.Vec3);
        SetUniform(pass, "_ProjectionParams", new Vector4(camera.NearClip, camera.FarClip, camera.Orthographic ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        SetUniform(pass, "_LightDirection", _lightDirection, ShaderUniformDataType.Vec3);
        SetUniform(pass, "_LightColor", new Vector3(_lightColor.R, _lightColor.G, _lightColor.B), ShaderUniformDataType.Vec3);
        SetUniform(pass, "_ViewportRect", viewport, ShaderUniformDataType.Vec4);
    }

    private void SetMatrix(Shader pass, string name, Matrix4x4 value)
    {
        int location = _programs.Location(pass, name);
        if (location >= 0)
        {
            // The drawing library sends the matrix as written; GLSL multiplies column vectors.
            Raylib.SetShaderValueMatrix(pass, location, Matrix4x4.Transpose(value));
        }
    }

    // A keyword reaches a program as an int uniform of its name: 1 while the material enables it,
    // back to 0 once a material using the program no longer does.
    private void SetKeywords(Shader pass, Material material)
    {
        if (!_keywordsOn.TryGetValue(pass.Id, out var on))
        {
            on = [];
            _keywordsOn[pass.Id] = on;
        }
        foreach (string keyword in on)
        {
            if (!material.IsKeywordEnabled(keyword))
            {
                SetUniform(pass, keyword, 0, ShaderUniformDataType.Int);
            }
        }
        on.RemoveWhere(k => !material.IsKeywordEnabled(k));
        foreach (string keyword in material.Keywords)
        {
            if (_programs.Location(pass, keyword) >= 0 && on.Add(keyword))
            {
                SetUniform(pass, keyword, 1, ShaderUniformDataType.Int);
            }
        }
    }

    private void DisposePassResources()
    {
        foreach (var (texture, _) in _renderTextures.Values)
        {
            Raylib.UnloadRenderTexture(texture);
        }
        _renderTextures.Clear();
        foreach (uint depth in _depthTextures.Values)
        {
            Rlgl.UnloadTexture(depth);
        }
        _depthTextures.Clear();
        _compute.Dispose();
    }
}
