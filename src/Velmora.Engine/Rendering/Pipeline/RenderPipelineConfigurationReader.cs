using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Reads ".pipeline.json" files: {"name", "msaa": 1|2|4|8, "shadows": bool, "features": [{"type",
/// "name", "active", "settings": {..}}]}. Feature types must be registered in <see cref="RendererFeatureTypes"/>.
/// A key that is left out or null takes its default.
/// </summary>
public sealed class RenderPipelineConfigurationReader : IAssetReader
{
    private static readonly JsonElement _emptySettings = JsonDocument.Parse("{}").RootElement;

    public Type AssetType => typeof(RenderPipelineConfiguration);

    public IReadOnlyList<string> Extensions { get; } = [".pipeline.json"];

    public Asset Read(string file)
    {
        // The document's own reader: the node model costs a first-use compile at start-up, when the
        // quality tiers are read, that this file format does not need.
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        var json = document.RootElement;
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("A pipeline configuration file holds one JSON object.");
        }
        int msaa = Value(json, "msaa") is { } count ? count.GetInt32() : 1;
        if (msaa is not (1 or 2 or 4 or 8))
        {
            throw new InvalidDataException($"Multisample count {msaa} is not 1, 2, 4 or 8.");
        }
        var configuration = new RenderPipelineConfiguration
        {
            ConfigurationName = Value(json, "name")?.GetString() ?? Path.GetFileName(file),
            MsaaSampleCount = msaa,
            SupportsShadows = Value(json, "shadows")?.GetBoolean() ?? true,
        };
        if (Value(json, "features") is { ValueKind: JsonValueKind.Array } features)
        {
            foreach (var feature in features.EnumerateArray())
            {
                if (feature.ValueKind != JsonValueKind.Object || Value(feature, "type")?.GetString() is not { Length: > 0 } type)
                {
                    throw new InvalidDataException("A renderer feature needs a \"type\".");
                }
                var settings = Value(feature, "settings") is { ValueKind: JsonValueKind.Object } given ? given : _emptySettings;
                var made = RendererFeatureTypes.Create(type, settings);
                made.Name = Value(feature, "name")?.GetString() ?? type;
                made.IsActive = Value(feature, "active")?.GetBoolean() ?? true;
                configuration.Features.Add(made);
            }
        }
        return configuration;
    }

    private static JsonElement? Value(JsonElement json, string key) =>
        json.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;
}
