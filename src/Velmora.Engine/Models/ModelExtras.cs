using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// The values of one extras object of a model file. A value that is left out gives its fallback; one
/// of the wrong kind is logged and gives its fallback too, so a bad value costs only itself, not its
/// node, its material or the model.
/// </summary>
internal sealed class ModelExtras(JsonObject json, string owner)
{
    public float Float(string key, float fallback) =>
        TryRead(key, "a number", n => n is JsonValue v && v.TryGetValue(out float f) ? f : null, out float value) ? value : fallback;

    public Vector3 Vector(string key, Vector3 fallback) =>
        TryRead(key, "three numbers", n => Numbers(n, 3) is { } v ? new Vector3(v[0], v[1], v[2]) : null, out Vector3 value) ? value : fallback;

    /// <summary>A colour given as [r, g, b, a], or null when it is left out or bad.</summary>
    public Color? Color(string key) =>
        TryRead(key, "four numbers", n => Numbers(n, 4) is { } v ? new Color(v[0], v[1], v[2], v[3]) : null, out Color value) ? value : null;

    /// <summary>A member of <typeparamref name="T"/> given by its name.</summary>
    public T EnumValue<T>(string key, T fallback)
        where T : struct, Enum =>
        TryRead(key, "one of " + string.Join(", ", Enum.GetNames<T>()), ParseEnum<T>, out T value) ? value : fallback;

    /// <summary>The texts of a list; entries that are not texts are logged and left out.</summary>
    public IEnumerable<string> Names(string key)
    {
        if (json[key] is not JsonArray list)
        {
            return [];
        }
        var names = new List<string>();
        foreach (var entry in list)
        {
            if (entry is JsonValue v && v.TryGetValue(out string? name))
            {
                names.Add(name);
            }
            else
            {
                Warn($"an entry of \"{key}\", {Show(entry)}, is not a name; it is ignored");
            }
        }
        return names;
    }

    public void Warn(string problem) => EngineLog.Warning($"{owner}: {problem}.");

    // False when the value is left out, or logged and false when it is of the wrong kind.
    private bool TryRead<T>(string key, string expected, Func<JsonNode, T?> parse, out T value)
        where T : struct
    {
        value = default;
        if (json[key] is not { } node)
        {
            return false;
        }
        if (parse(node) is not { } parsed)
        {
            Warn($"\"{key}\" is {Show(node)}, not {expected}; it is ignored");
            return false;
        }
        value = parsed;
        return true;
    }

    private static T? ParseEnum<T>(JsonNode node)
        where T : struct, Enum =>
        node is JsonValue v && v.TryGetValue(out string? text) && Enum.TryParse(text, out T value) && Enum.IsDefined(value) ? value : null;

    private static float[]? Numbers(JsonNode node, int count)
    {
        if (node is not JsonArray list || list.Count != count)
        {
            return null;
        }
        var numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (list[i] is not JsonValue v || !v.TryGetValue(out numbers[i]))
            {
                return null;
            }
        }
        return numbers;
    }

    private static string Show(JsonNode? node) => node?.ToJsonString() ?? "null";
}
