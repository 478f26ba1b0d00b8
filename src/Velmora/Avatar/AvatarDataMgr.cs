using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora;
using Velmora.Engine;

/// <summary>
/// The hair-colour table, read once from the packaged dress-data asset "Dress/Config/AvatarDataConfig"
/// on a later frame than <see cref="Init"/>. Until then, and for any index outside the table, lookups
/// give the default entry (black, black shade, specular alpha 0.8, metallic 0).
/// </summary>
public sealed class AvatarDataMgr : Singleton<AvatarDataMgr>
{
    public const string ConfigPath = "Dress/Config/AvatarDataConfig";

    private readonly List<HairColorData> _hairColors = [];

    private AvatarDataMgr()
    {
    }

    public IReadOnlyList<HairColorData> mHairColorList => _hairColors;

    public HairColorData mDefaultHairColor { get; private set; }

    public void Init()
    {
        AvatarAssets.Load(ConfigPath, asset =>
        {
            if (asset is TextAsset text)
            {
                ParseHairColor(text.Text);
            }
            else
            {
                EngineLog.Warning($"Avatar dress data '{ConfigPath}' is missing or not a text asset; hair colours use the default.");
            }
        });
        mDefaultHairColor = new HairColorData(Color.Black, Color.Black, 0.8f, 0);
    }

    public HairColorData GetHairColorData(int index) =>
        index >= 0 && index < _hairColors.Count ? _hairColors[index] : mDefaultHairColor;

    /// <summary>Appends one entry per element of the "HairColor" array; a malformed element ends the reading, keeping those before it.</summary>
    public void ParseHairColor(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root || root["HairColor"] is not JsonArray entries)
            {
                EngineLog.Error("Avatar dress data holds no \"HairColor\" array.");
                return;
            }
            foreach (var entry in entries)
            {
                if (entry is not JsonObject e)
                {
                    throw new FormatException("a hair colour is not an object");
                }
                _hairColors.Add(new HairColorData(
                    TextUtil.Str2RGB(Text(e, "color"), Color.Clear),
                    TextUtil.Str2RGB(Text(e, "shade_color"), Color.Clear),
                    Real(e, "specular_color_alpha"),
                    Real(e, "metallic")));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"Avatar dress data stops at a malformed hair colour: {e.Message}");
        }
    }

    private static string Text(JsonObject e, string key) =>
        e[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"\"{key}\" is not a text");

    // The file writes its numbers as reals (0.0, 1.0); an integer literal there is malformed.
    private static float Real(JsonObject e, string key)
    {
        if (e[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
        {
            throw new FormatException($"\"{key}\" is not a number");
        }
        string raw = v.ToJsonString();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0)
        {
            throw new FormatException($"\"{key}\" is an integer, not a real");
        }
        return v.GetValue<float>();
    }
}
