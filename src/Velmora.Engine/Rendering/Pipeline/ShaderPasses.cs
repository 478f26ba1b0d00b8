using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// The named passes (light-mode tags) of each shader. A material draws with a pass when its shader
/// has it and the material has not disabled it. Shaders not listed have the forward pass only.
/// </summary>
public static class ShaderPasses
{
    public const string Forward = "UniversalForward";
    public const string ShadowCaster = "ShadowCaster";
    public const string DepthOnly = "DepthOnly";
    public const string Occluded = "Occluded";

    // Concurrent: worlds running side by side declare their shaders at the same time.
    private static readonly ConcurrentDictionary<string, string[]> _passes = new(StringComparer.Ordinal)
    {
        ["Lit"] = [Forward, ShadowCaster, DepthOnly],
    };

    private static readonly string[] _forwardOnly = [Forward];

    /// <summary>Declares the passes of a shader, replacing any declared before.</summary>
    public static void Define(string shader, params string[] lightModes) => _passes[shader] = lightModes;

    /// <summary>Whether the shader was declared (the built-in "Lit" always is).</summary>
    public static bool IsDeclared(string shader) => _passes.ContainsKey(shader);

    public static IReadOnlyList<string> Of(string shader) => _passes.TryGetValue(shader, out var passes) ? passes : _forwardOnly;

    public static bool Has(string shader, string lightMode) => Of(shader).Contains(lightMode);
}
