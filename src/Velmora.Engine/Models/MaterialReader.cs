/*
 * Turns one JSON file into a Material. Read builds the material with its name, shader and queue,
 * then copies each named group into it through the setter for that kind of value. Entries lets an
 * absent group count as empty, while Four insists on the length of colours and vectors, so one bad
 * entry fails the whole read.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Reads materials from ".material.json" files: {"name", "shader", "renderQueue", "colors": {name:
/// [r, g, b, a]}, "floats": {name: number}, "ints": {name: number}, "vectors": {name: [x, y, z, w]},
/// "keywords": [..], "tags": {name: text}}; every key may be left out.
/// </summary>
public sealed class MaterialReader : IAssetReader
{
    public Type AssetType => typeof(Material);

    public IReadOnlyList<string> Extensions { get; } = [".material.json"];

    public Asset Read(string file)
    {
        // The text "null" parses to a null node and a list to a JsonArray, so both end here;
        // malformed JSON throws earlier, inside Parse.
        if (JsonNode.Parse(File.ReadAllText(file)) is not JsonObject json)
        {
            throw new InvalidDataException("A material file holds one JSON object.");
        }
        // Without a name the file name stands in, extensions included.
        var material = new Material(json["name"]?.GetValue<string>() ?? Path.GetFileName(file), json["shader"]?.GetValue<string>() ?? "Lit")
        {
            RenderQueue = json["renderQueue"]?.GetValue<int>() ?? Material.GeometryQueue,
        };
        foreach (var (name, value) in Entries(json, "colors"))
        {
            var v = Four(value, name);
            material.SetColor(name, new Color(v.X, v.Y, v.Z, v.W));
        }
        foreach (var (name, value) in Entries(json, "vectors"))
        {
            material.SetVector(name, Four(value, name));
        }
        foreach (var (name, value) in Entries(json, "floats"))
        {
            material.SetFloat(name, value!.GetValue<float>());
        }
        foreach (var (name, value) in Entries(json, "ints"))
        {
            material.SetInt(name, value!.GetValue<int>());
        }
        foreach (var (name, value) in Entries(json, "tags"))
        {
            material.SetOverrideTag(name, value!.GetValue<string>());
        }
        if (json["keywords"] is JsonArray keywords)
        {
            foreach (var keyword in keywords)
            {
                material.EnableKeyword(keyword!.GetValue<string>());
            }
        }
        return material;
    }

    /// <summary>
    /// A key that is present but not an object also gives nothing, without an error.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Entries(JsonObject json, string key) =>
        json[key] is JsonObject entries ? entries : [];

    /// <summary>
    /// No fourth number is filled in: [1, 0, 0] throws.
    /// </summary>
    private static Vector4 Four(JsonNode? node, string name) => node is JsonArray { Count: 4 } a
        ? new Vector4(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a[3]!.GetValue<float>())
        : throw new InvalidDataException($"'{name}' needs four numbers.");
}
