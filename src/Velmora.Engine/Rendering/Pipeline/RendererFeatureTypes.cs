using System.Collections.Concurrent;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The renderer features a configuration file may name, each made from its settings object. A maker
/// reads the settings while it is called; the element is not valid once the file has been read.
/// </summary>
public static class RendererFeatureTypes
{
    // Concurrent: worlds running side by side declare their types at the same time.
    private static readonly ConcurrentDictionary<string, Func<JsonElement, ScriptableRendererFeature>> _types = new(StringComparer.Ordinal);

    public static void Register(string type, Func<JsonElement, ScriptableRendererFeature> create) => _types[type] = create;

    public static ScriptableRendererFeature Create(string type, JsonElement settings) =>
        _types.TryGetValue(type, out var create) ? create(settings) : throw new InvalidDataException($"Unknown renderer feature '{type}'.");
}
