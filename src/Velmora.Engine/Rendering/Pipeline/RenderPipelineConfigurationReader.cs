using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Reads ".pipeline.json" files: {"name", "msaa": 1|2|4|8, "shadows": bool, "features": [{"type",
/// "name", "active", "settings": {..}}]}. Feature types must be registered in <see cref="RendererFeatureTypes"/>.
/// </summary>
public sealed class RenderPipelineConfigurationReader : IAssetReader
{
    public Type AssetType => typeof(RenderPipelineConfiguration);

    public IReadOnlyList<string> Extensions { get; } = [".pipeline.json"];

    public Asset Read(string file)
    {
        if (JsonNode.Parse(File.ReadAllText(file)) is not JsonObject json)
        {
            throw new InvalidDataException("A pipeline configuration file holds one JSON object.");
        }
        int msaa = json["msaa"]?.GetValue<int>() ?? 1;
        if (msaa is not (1 or 2 or 4 or 8))
        {
            throw new InvalidDataException($"Multisample count {msaa} is not 1, 2, 4 or 8.");
        }
        var configuration = new RenderPipelineConfiguration
        {
            ConfigurationName = json["name"]?.GetValue<string>() ?? Path.GetFileName(file),
            MsaaSampleCount = msaa,
            SupportsShadows = json["shadows"]?.GetValue<bool>() ?? true,
        };
        if (json["features"] is JsonArray features)
        {
            foreach (var entry in features)
            {
                if (entry is not JsonObject feature || feature["type"]?.GetValue<string>() is not { Length: > 0 } type)
                {
                    throw new InvalidDataException("A renderer feature needs a \"type\".");
                }
                var made = RendererFeatureTypes.Create(type, feature["settings"] as JsonObject ?? []);
                made.Name = feature["name"]?.GetValue<string>() ?? type;
                made.IsActive = feature["active"]?.GetValue<bool>() ?? true;
                configuration.Features.Add(made);
            }
        }
        return configuration;
    }
}
