using System.Reflection;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Shader = Raylib_cs.Shader;

/// <summary>
/// The GLSL programs (330 core) of shader passes: pass N of shader "A/B" is the fragment program
/// "Shaders/A/B/N.glsl", found first among the renderer's own (embedded) and then in the world's
/// asset folders; all share one vertex program. Mesh surfaces draw with the lit program, whose own
/// vertex program shades them. Programs are compiled on first use and kept; uniform locations are
/// looked up once per program and name.
/// </summary>
internal sealed class GlslPrograms : IDisposable
{
    /// <summary>The plain copy a blit without material draws with.</summary>
    public const string CopyShader = "Hidden/Blit";

    private const string ResourceFolder = "Shaders/";

    private static readonly Assembly _assembly = typeof(GlslPrograms).Assembly;

    private readonly string _vertex = Embedded(ResourceFolder + "Vertex.glsl")!;
    private readonly Dictionary<string, Shader[]> _passes = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];
    // Shaders found without passes by a caller that did not report it.
    private readonly HashSet<string> _unreported = new(StringComparer.Ordinal);
    private Shader? _occluded;
    private Shader? _lit;

    /// <summary>The flat colour ("_OccludedColor") of the silhouette pass every material shares.</summary>
    public Shader Occluded => _occluded ??= Compile("Occluded", Embedded(ResourceFolder + "Occluded.glsl")!) ?? throw new InvalidOperationException("The silhouette program does not compile.");

    /// <summary>The lit shading of mesh surfaces, from the material's values, the light and the eye.</summary>
    public Shader Lit => _lit ??= Compile("Lit", Embedded(ResourceFolder + "Lit.glsl")!, Embedded(ResourceFolder + "LitVertex.glsl")!) ?? throw new InvalidOperationException("The lit program does not compile.");

    /// <summary>
    /// The passes of a shader in order; none when it has no GLSL programs, which is logged once
    /// unless the caller draws such a shader another way (<paramref name="report"/> false).
    /// </summary>
    public Shader[] PassesOf(string shader, AssetStore assets, bool report = true)
    {
        if (_passes.TryGetValue(shader, out var passes))
        {
            if (passes.Length == 0 && report && _unreported.Remove(shader))
            {
                ReportMissing(shader);
            }
            return passes;
        }
        var sources = EmbeddedPasses(shader);
        if (sources.Count == 0)
        {
            sources = [.. assets.LoadAll<TextAsset>(ResourceFolder + shader).Select(a => a.Text)];
        }
        passes = [.. sources.Select((source, pass) => Compile($"{shader} pass {pass}", source)).OfType<Shader>()];
        if (passes.Length == 0 && report)
        {
            ReportMissing(shader);
        }
        else if (passes.Length == 0)
        {
            _unreported.Add(shader);
        }
        _passes[shader] = passes;
        return passes;
    }

    private static void ReportMissing(string shader) =>
        EngineLog.Error($"Shader '{shader}' has no GLSL pass here (looked for {ResourceFolder}{shader}/0.glsl): what it draws is left out.");

    public int Location(Shader program, string name)
    {
        if (!_locations.TryGetValue((program.Id, name), out int location))
        {
            location = Raylib.GetShaderLocation(program, name);
            _locations[(program.Id, name)] = location;
        }
        return location;
    }

    private static List<string> EmbeddedPasses(string shader)
    {
        var sources = new List<string>();
        for (int pass = 0; Embedded($"{ResourceFolder}{shader}/{pass}.glsl") is { } source; pass++)
        {
            sources.Add(source);
        }
        return sources;
    }

    private static string? Embedded(string name)
    {
        using var stream = _assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The drawing library hands back its default program when compiling or linking fails.
    private Shader? Compile(string what, string fragment, string? vertex = null)
    {
        var program = Raylib.LoadShaderFromMemory(vertex ?? _vertex, fragment);
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"The GLSL program of {what} does not compile; it draws nothing.");
            return null;
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _passes.Values.SelectMany(p => p).Concat(_occluded is { } o ? [o] : []).Concat(_lit is { } l ? [l] : []))
        {
            Raylib.UnloadShader(program);
        }
        _passes.Clear();
        _occluded = null;
        _lit = null;
    }
}
