/*
 * Probes the current GL context in the constructor and then runs compute kernels through function
 * pointers that the probe fills. Dispatch is the working path: it gets a compiled program,
 * resolves textures, sets uniforms, binds units, dispatches, issues a barrier and puts back the GL
 * state that later drawing relies on. Programs and their uniform locations are cached across
 * dispatches, failed compiles included. Callers check Available first, since Dispatch throws
 * without it, and Dispose deletes the cached programs. The calls act on whichever GL context is
 * current, so construction, dispatch and disposal need the same one current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Compute kernels run on the graphics device, when the window's GL context offers compute shaders
/// (GL 4.3 or later; the drawing library itself is built without them, so the entry points are looked
/// up here). Each kernel of a shader's GLSL is compiled once, with "KERNEL_" and its name defined.
/// Textures are bound by uniform name: images as read-write RGBA8 on their own image unit, samplers on
/// their own texture unit; the host resolves each name to a texture.
/// </summary>
internal sealed unsafe partial class GpuCompute : IDisposable
{
    private const uint GlMajorVersion = 0x821B;
    private const uint GlMinorVersion = 0x821C;
    private const uint GlComputeShader = 0x91B9;
    private const uint GlCompileStatus = 0x8B81;
    private const uint GlLinkStatus = 0x8B82;
    private const uint GlActiveUniforms = 0x8B86;
    private const uint GlImage2D = 0x904D;
    private const uint GlSampler2D = 0x8B5E;
    private const uint GlTexture0 = 0x84C0;
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlReadWrite = 0x88BA;
    private const uint GlRgba8 = 0x8058;
    private const uint GlAllBarrierBits = 0xFFFFFFFF;

    /// <summary>
    /// Keyed by shader name and kernel index, so a changed source under the same name is not
    /// compiled again while its entry stands. A null value records a failed compile, which keeps
    /// the error from being logged and the compile retried on each dispatch.
    /// </summary>
    private readonly Dictionary<(string Shader, int Kernel), Kernel?> _kernels = [];
    /// <summary>
    /// The pointers from here down stay null when the constructor returns early. Dispatch's
    /// Available test stands before the calls through them, and each signature must match its GL
    /// function exactly, as nothing checks the cast.
    /// </summary>
    private readonly delegate* unmanaged<uint, uint> _createShader;
    private readonly delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    private readonly delegate* unmanaged<uint, void> _compileShader;
    private readonly delegate* unmanaged<uint, uint, int*, void> _getShaderiv;
    private readonly delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    private readonly delegate* unmanaged<uint, void> _deleteShader;
    private readonly delegate* unmanaged<uint> _createProgram;
    private readonly delegate* unmanaged<uint, uint, void> _attachShader;
    private readonly delegate* unmanaged<uint, void> _linkProgram;
    private readonly delegate* unmanaged<uint, uint, int*, void> _getProgramiv;
    private readonly delegate* unmanaged<uint, int, int*, byte*, void> _getProgramInfoLog;
    private readonly delegate* unmanaged<uint, void> _deleteProgram;
    private readonly delegate* unmanaged<uint, void> _useProgram;
    private readonly delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> _getActiveUniform;
    private readonly delegate* unmanaged<uint, byte*, int> _getUniformLocation;
    private readonly delegate* unmanaged<int, int, void> _uniform1i;
    private readonly delegate* unmanaged<int, float, void> _uniform1f;
    private readonly delegate* unmanaged<int, float, float, float, float, void> _uniform4f;
    private readonly delegate* unmanaged<int, int, byte, float*, void> _uniformMatrix4fv;
    private readonly delegate* unmanaged<uint, void> _activeTexture;
    private readonly delegate* unmanaged<uint, uint, int, byte, int, uint, uint, void> _bindImageTexture;
    private readonly delegate* unmanaged<uint, uint, uint, void> _dispatchCompute;
    private readonly delegate* unmanaged<uint, void> _memoryBarrier;

    /// <summary>
    /// Textures keeps the order in which GL lists the uniforms, and unit numbers are handed out in
    /// that order. Locations starts empty and is filled by name as parameters are set; it belongs
    /// to this program alone, since locations differ between programs.
    /// </summary>
    private sealed record Kernel(uint Program, (string Name, int Location, bool IsImage)[] Textures, Dictionary<string, int> Locations);

    /// <summary>
    /// Looks up functions that libGL need not export by name. The two imports after it are old
    /// enough to be exported directly, so they work before any lookup has been made.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, out int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    /// <summary>Probes the current context; <see cref="Available"/> says whether kernels can run on it.</summary>
    public GpuCompute()
    {
        GlGetIntegerv(GlMajorVersion, out int major);
        GlGetIntegerv(GlMinorVersion, out int minor);
        Version = $"{major}.{minor}";
        // Version 4.3 gives 43 and passes; 4.2 gives 42 and 3.3 gives 33, and both leave Available
        // false. The version has to be tested first because the GLX lookup may return a non-null
        // address even for a function the context does not support.
        if (major * 10 + minor < 43)
        {
            return;
        }
        _createShader = (delegate* unmanaged<uint, uint>)Proc("glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetShaderInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)Proc("glDeleteShader");
        _createProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
        _attachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
        _linkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
        _getProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetProgramiv");
        _getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetProgramInfoLog");
        _deleteProgram = (delegate* unmanaged<uint, void>)Proc("glDeleteProgram");
        _useProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram");
        _getActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Proc("glGetActiveUniform");
        _getUniformLocation = (delegate* unmanaged<uint, byte*, int>)Proc("glGetUniformLocation");
        _uniform1i = (delegate* unmanaged<int, int, void>)Proc("glUniform1i");
        _uniform1f = (delegate* unmanaged<int, float, void>)Proc("glUniform1f");
        _uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Proc("glUniform4f");
        _uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Proc("glUniformMatrix4fv");
        _activeTexture = (delegate* unmanaged<uint, void>)Proc("glActiveTexture");
        _bindImageTexture = (delegate* unmanaged<uint, uint, int, byte, int, uint, uint, void>)Proc("glBindImageTexture");
        _dispatchCompute = (delegate* unmanaged<uint, uint, uint, void>)Proc("glDispatchCompute");
        _memoryBarrier = (delegate* unmanaged<uint, void>)Proc("glMemoryBarrier");
        Available = _dispatchCompute != null && _bindImageTexture != null && _memoryBarrier != null;
    }

    /// <summary>Whether the context runs compute shaders.</summary>
    public bool Available { get; }

    /// <summary>The context's GL version, as major.minor.</summary>
    public string Version { get; }

    /// <summary>
    /// Runs one kernel of a shader's GLSL over the groups with the recorded parameters; a texture
    /// uniform takes the texture <paramref name="resolve"/> gives for its name (0 when none: left unbound).
    /// Returns false when the kernel does not compile (reported once).
    /// </summary>
    public bool Dispatch(ComputeShader shader, int kernel, (int X, int Y, int Z) groups, ComputeParameters parameters, Func<string, uint> resolve)
    {
        if (!Available)
        {
            throw new InvalidOperationException($"This GL context ({Version}) runs no compute shaders.");
        }
        if (Compiled(shader, kernel) is not { } k)
        {
            return false;
        }
        // Resolved first: reading the camera's colour or depth copies them, which draws.
        var textures = new uint[k.Textures.Length];
        // Entry i of this array belongs to entry i of k.Textures; the binding loop below depends
        // on the two staying parallel.
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = resolve(k.Textures[i].Name);
        }
        // The uniform setters below write to the program in use, so this must come before them,
        // and after the resolving above, whose drawing may switch programs.
        _useProgram(k.Program);
        // GL keeps uniform values in the program, so a name missing from the parameters this time
        // still holds what an earlier dispatch set.
        foreach (var (name, value) in parameters.Floats)
        {
            _uniform1f(Location(k, name), value);
        }
        foreach (var (name, value) in parameters.Ints)
        {
            _uniform1i(Location(k, name), value);
        }
        foreach (var (name, v) in parameters.Vectors)
        {
            _uniform4f(Location(k, name), v.X, v.Y, v.Z, v.W);
        }
        foreach (var (name, value) in parameters.Matrices)
        {
            // Row-major rows read as GLSL columns: "M * v" in the kernel is the engine's v * M.
            var m = value;
            // One matrix, with transposing off: the sixteen floats go in memory order, so M11 to
            // M14 become the first GLSL column.
            _uniformMatrix4fv(Location(k, name), 1, 0, &m.M11);
        }
        // Images and samplers are counted apart because GL numbers their units separately. For an
        // image, a sampler and another image, the images get image units 0 and 1 and the sampler
        // gets texture unit 1.
        int images = 0;
        int samplers = 0;
        for (int i = 0; i < textures.Length; i++)
        {
            var (_, location, isImage) = k.Textures[i];
            uint texture = textures[i];
            if (isImage)
            {
                _bindImageTexture((uint)images, texture, 0, 0, 0, GlReadWrite, GlRgba8);
                // The increment comes after the value is read, so the uniform receives the same
                // unit that was just bound.
                _uniform1i(location, images++);
            }
            else
            {
                // Unit 0 belongs to the drawing library's batch.
                int unit = ++samplers;
                _activeTexture(GlTexture0 + (uint)unit);
                GlBindTexture(GlTexture2D, texture);
                _uniform1i(location, unit);
            }
        }
        _dispatchCompute((uint)groups.X, (uint)groups.Y, (uint)groups.Z);
        // Image writes from a compute shader are not ordered with later GL work on their own; the
        // barrier makes them visible to the draws, samples and dispatches that follow.
        _memoryBarrier(GlAllBarrierBits);
        // Walks back over the units used, from the last down to 1, so that no sampler texture
        // stays bound there.
        for (int unit = samplers; unit > 0; unit--)
        {
            _activeTexture(GlTexture0 + (uint)unit);
            GlBindTexture(GlTexture2D, 0);
        }
        // Texture binds go to the active unit, so leaving another one active would send the
        // drawing library's next bind to the wrong place.
        _activeTexture(GlTexture0);
        _useProgram(0);
        return true;
    }

    /// <summary>
    /// A name the program does not use yields -1, which is cached too. GL ignores a uniform set at
    /// -1, so surplus parameters do no harm.
    /// </summary>
    private int Location(Kernel kernel, string name)
    {
        if (!kernel.Locations.TryGetValue(name, out int location))
        {
            // GL reads the name as a C string, hence the added terminator.
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                location = _getUniformLocation(kernel.Program, p);
            }
            kernel.Locations[name] = location;
        }
        return location;
    }

    /// <summary>
    /// The kernel index must be valid for shader.Kernels and the shader must have GLSL source;
    /// neither is checked here.
    /// </summary>
    private Kernel? Compiled(ComputeShader shader, int kernel)
    {
        if (_kernels.TryGetValue((shader.ShaderName, kernel), out var compiled))
        {
            return compiled;
        }
        string name = shader.Kernels[kernel].Name;
        compiled = Compile(WithKernel(shader.GlslSource!, name), out string log);
        if (compiled is null)
        {
            EngineLog.Error($"Kernel '{name}' of compute shader '{shader.ShaderName}' does not compile: {log}");
        }
        _kernels[(shader.ShaderName, kernel)] = compiled;
        return compiled;
    }

    // The define goes after the version line, which must stay first.
    private static string WithKernel(string source, string kernel)
    {
        // For a source starting "#version 430" and a newline, the newline is at index 12, so end
        // is 13 and the define becomes the second line. Without a version line end is 0 and the
        // define comes first.
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source[..end] + $"#define KERNEL_{kernel}\n" + source[end..];
    }

    private Kernel? Compile(string source, out string log)
    {
        uint shader = _createShader(GlComputeShader);
        var bytes = Encoding.UTF8.GetBytes(source);
        // The byte array has no terminator, so its length is passed explicitly, counted in UTF-8
        // bytes and not characters.
        int length = bytes.Length;
        int status;
        fixed (byte* p = bytes)
        {
            byte* text = p;
            _shaderSource(shader, 1, &text, &length);
        }
        _compileShader(shader);
        _getShaderiv(shader, GlCompileStatus, &status);
        if (status == 0)
        {
            log = InfoLog(shader, _getShaderInfoLog);
            _deleteShader(shader);
            return null;
        }
        uint program = _createProgram();
        _attachShader(program, shader);
        _linkProgram(program);
        // While attached, the shader is only marked for deletion and goes when the program does,
        // so from here on deleting the program frees both.
        _deleteShader(shader);
        _getProgramiv(program, GlLinkStatus, &status);
        if (status == 0)
        {
            log = InfoLog(program, _getProgramInfoLog);
            _deleteProgram(program);
            return null;
        }
        log = "";
        return new Kernel(program, TextureUniforms(program), []);
    }

    /// <summary>
    /// Lists only uniforms the linker kept as active, and of those only 2D images and 2D samplers;
    /// a uniform of another texture type is never passed to the resolver.
    /// </summary>
    private (string, int, bool)[] TextureUniforms(uint program)
    {
        int count;
        _getProgramiv(program, GlActiveUniforms, &count);
        var textures = new List<(string, int, bool)>();
        var name = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            // GL writes at most 256 bytes including the terminator, and length leaves the
            // terminator out. The buffer can therefore serve as a C string for the location lookup
            // and is reused for each uniform.
            _getActiveUniform(program, i, 256, &length, &size, &type, name);
            if (type is GlImage2D or GlSampler2D)
            {
                textures.Add((Encoding.UTF8.GetString(name, length), _getUniformLocation(program, name), type == GlImage2D));
            }
        }
        return [.. textures];
    }

    /// <summary>
    /// The shader and program log functions share one signature, so the caller passes the one that
    /// matches the id. A log longer than the buffer is cut short.
    /// </summary>
    private static string InfoLog(uint id, delegate* unmanaged<uint, int, int*, byte*, void> read)
    {
        var buffer = new byte[4096];
        int length;
        fixed (byte* p = buffer)
        {
            read(id, buffer.Length, &length, p);
        }
        return Encoding.UTF8.GetString(buffer, 0, length).Trim();
    }

    private static nint Proc(string name) => GetProcAddress(name);

    /// <summary>
    /// Without compute support the cache is empty, so the null delete pointer is not called.
    /// </summary>
    public void Dispose()
    {
        foreach (var kernel in _kernels.Values)
        {
            if (kernel is not null)
            {
                _deleteProgram(kernel.Program);
            }
        }
        _kernels.Clear();
    }
}
