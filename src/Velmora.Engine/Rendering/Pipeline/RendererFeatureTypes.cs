using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>The renderer features a configuration file may name, each made from its settings object.</summary>
public static class RendererFeatureTypes
{
    private static readonly Dictionary<string, Func<JsonObject, ScriptableRendererFeature>> _types = new(StringComparer.Ordinal);

    public static void Register(string type, Func<JsonObject, ScriptableRendererFeature> create) => _types[type] = create;

    public static ScriptableRendererFeature Create(string type, JsonObject settings) =>
        _types.TryGetValue(type, out var create) ? create(settings) : throw new InvalidDataException($"Unknown renderer feature '{type}'.");
}
