/*
 * Turns template JSON into a TemplateNode tree in two passes. ReadNode walks the objects from the
 * top, resolves component types and members, and enters ids in one dictionary shared by the whole
 * tree; CheckFields then reads the field values against the finished dictionary. The values read
 * in the second pass are dropped: the model keeps the raw JsonElement, and Template.Instantiate
 * reads it again for each copy. Format errors are thrown as TemplateFormatException, and errors
 * from nested reads are caught and thrown again with the object's path in front.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Reads the JSON form of a template (see docs/templates.md) and checks all of it: unknown keys,
/// component types, member names, every field value and every reference. A template that parses
/// instantiates without format errors.
/// </summary>
internal static class TemplateParser
{
    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Key names are compared case-sensitively. A new key has to be listed here as well as read in
    /// ReadNode, or RequireObject refuses it.
    /// </summary>
    private static readonly string[] _nodeKeys = ["name", "id", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] _componentKeys = ["type", "id", "enabled", "fields"];
    /// <summary>
    /// Stands in for a missing "components" or "children" array. Its document is not disposed, so
    /// the element stays readable.
    /// </summary>
    private static readonly JsonElement _emptyArray = JsonDocument.Parse("[]").RootElement;

    public static TemplateNode Parse(string json)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json, _options);
            // The clone outlives the document, which is disposed when this block ends; the fields
            // in the model go on holding elements of it.
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"not valid JSON: {e.Message}");
        }
        // Objects and components share one id space. The values are TemplateNode or
        // TemplateComponent, the two cases CheckReference tells apart.
        var ids = new Dictionary<string, object>();
        var node = ReadNode(root, "", ids);
        // Has to wait until the whole tree is read, because a reference may point forward: a
        // component on the first child can name an id that belongs to the last child.
        CheckFields(node, "", ids);
        return node;
    }

    private static TemplateNode ReadNode(JsonElement json, string parentPath, Dictionary<string, object> ids)
    {
        RequireObject(json, parentPath.Length == 0 ? "the template" : $"a child of '{parentPath}'", _nodeKeys);
        string name = json.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String
            ? nameValue.GetString()!
            : throw new TemplateFormatException($"an object under '{parentPath}' has no \"name\"");
        string path = PathOf(parentPath, name);
        var node = new TemplateNode
        {
            Name = name,
            Id = OptionalId(json, path),
            Active = Optional(json, "active", true, path),
            Layer = ReadLayer(json, path),
            Tag = Optional(json, "tag", "Untagged", path),
            Position = Optional(json, "position", Vector3.Zero, path),
            Rotation = Optional(json, "rotation", Quaternion.Identity, path),
            Scale = Optional(json, "scale", Vector3.One, path),
        };
        AddId(ids, node.Id, node, path);
        foreach (var item in OptionalArray(json, "components", path))
        {
            node.Components.Add(ReadComponent(item, path, ids));
        }
        foreach (var item in OptionalArray(json, "children", path))
        {
            node.Children.Add(ReadNode(item, path, ids));
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement json, string path, Dictionary<string, object> ids)
    {
        RequireObject(json, $"a component of '{path}'", _componentKeys);
        string typeName = json.TryGetProperty("type", out var typeValue) && typeValue.ValueKind == JsonValueKind.String
            ? typeValue.GetString()!
            : throw new TemplateFormatException($"a component of '{path}' has no \"type\"");
        // Find returns null for unknown and for ambiguous names; its error text says which, and
        // becomes the message here.
        var type = ComponentTypes.Find(typeName, out string? error) ?? throw new TemplateFormatException($"'{path}': {error}");
        var component = new TemplateComponent { Type = type, Id = OptionalId(json, path), Enabled = Optional(json, "enabled", true, path) };
        AddId(ids, component.Id, component, path);
        if (json.TryGetProperty("fields", out var fields))
        {
            RequireObject(fields, $"the fields of {typeName} on '{path}'", null);
            foreach (var field in fields.EnumerateObject())
            {
                var member = ComponentMember.Find(type, field.Name)
                    ?? throw new TemplateFormatException($"'{path}': {type.Name} has no public field or settable property '{field.Name}'");
                // Just the member's name is checked at this point; the value waits for
                // CheckFields. A key written twice gives two entries, which are set in order, so
                // the later one wins.
                component.Fields.Add(new TemplateField(member, field.Value));
            }
        }
        return component;
    }

    // Field values are read once here, references checked against the ids, so mistakes show at load.
    private static void CheckFields(TemplateNode node, string parentPath, Dictionary<string, object> ids)
    {
        string path = PathOf(parentPath, node.Name);
        foreach (var component in node.Components)
        {
            foreach (var field in component.Fields)
            {
                try
                {
                    // Read is called for its exceptions alone. CheckReference returns null for a
                    // reference that fits, so no live object is needed at load.
                    TemplateValues.Read(field.Value, field.Member.Type, (id, fieldType) => CheckReference(ids, id, fieldType));
                }
                catch (TemplateFormatException e)
                {
                    throw new TemplateFormatException($"'{path}': {component.Type.Name}.{field.Member.Name}: {e.Message}");
                }
            }
        }
        foreach (var child in node.Children)
        {
            CheckFields(child, path, ids);
        }
    }

    /// <summary>An object's place in the template for error messages: the names from the top, "/"-separated.</summary>
    private static string PathOf(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    /// <summary>
    /// Accepts what Template.Resolve can later deliver. A component id must fit the field type
    /// itself; an object id also fits when the object has a matching component. Transform has a
    /// test of its own because ComponentTypes.CanAdd refuses it, so it is not found among the
    /// node's Components. Example: an object with no components fits a field of type SceneObject or
    /// Transform, but not one of another component type.
    /// </summary>
    private static object? CheckReference(Dictionary<string, object> ids, string id, Type fieldType)
    {
        if (!ids.TryGetValue(id, out var target))
        {
            throw new TemplateFormatException($"no object or component has the id '{id}'");
        }
        bool fits = target switch
        {
            TemplateComponent component => fieldType.IsAssignableFrom(component.Type),
            TemplateNode node => fieldType == typeof(SceneObject)
                || fieldType.IsAssignableFrom(typeof(Transform))
                || node.Components.Any(c => fieldType.IsAssignableFrom(c.Type)),
            _ => false,
        };
        return fits ? null : throw new TemplateFormatException($"'{id}' is not and has no {fieldType.Name}");
    }

    private static void AddId(Dictionary<string, object> ids, string? id, object target, string path)
    {
        // A null id means the object or component cannot be referenced, and any number may go
        // without one.
        if (id is not null && !ids.TryAdd(id, target))
        {
            throw new TemplateFormatException($"'{path}': the id '{id}' is used twice");
        }
    }

    /// <summary>
    /// The presence test keeps a missing id null; the fallback "" would otherwise be registered,
    /// and a second object without an id would count as a duplicate.
    /// </summary>
    private static string? OptionalId(JsonElement json, string path) => json.TryGetProperty("id", out _) ? Optional(json, "id", "", path) : null;

    /// <summary>
    /// A layer is given by name or by number. A negative result from NameToLayer is taken as an
    /// unknown name; a number must lie in 0 to Layers.Count - 1.
    /// </summary>
    private static int ReadLayer(JsonElement json, string path)
    {
        if (!json.TryGetProperty("layer", out var value))
        {
            return 0;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            int layer = Layers.NameToLayer(value.GetString());
            return layer >= 0 ? layer : throw new TemplateFormatException($"'{path}': no layer is named '{value.GetString()}'");
        }
        int number = Optional(json, "layer", 0, path);
        return number is >= 0 and < Layers.Count ? number : throw new TemplateFormatException($"'{path}': layer {number} is not between 0 and {Layers.Count - 1}");
    }

    /// <summary>
    /// The fallback covers an absent key, not a JSON null: null throws for a value type such as
    /// Vector3 and comes back as null for a string. The resolver is a dummy, since the types asked
    /// for here are not reference types in the sense of TemplateValues.IsReference.
    /// </summary>
    private static T Optional<T>(JsonElement json, string key, T fallback, string path)
    {
        if (!json.TryGetProperty(key, out var value))
        {
            return fallback;
        }
        try
        {
            return (T)TemplateValues.Read(value, typeof(T), static (_, _) => null)!;
        }
        catch (TemplateFormatException e)
        {
            throw new TemplateFormatException($"'{path}': \"{key}\": {e.Message}");
        }
    }

    // The document's own enumerator: a list of its element struct is compiled on first use.
    private static JsonElement.ArrayEnumerator OptionalArray(JsonElement json, string key, string path)
    {
        if (!json.TryGetProperty(key, out var value))
        {
            return _emptyArray.EnumerateArray();
        }
        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw new TemplateFormatException($"'{path}': \"{key}\" is an array");
    }

    /// <summary>
    /// Passing null for allowedKeys leaves the key check to the caller, as for "fields", where each
    /// key is looked up as a member of the component type.
    /// </summary>
    private static void RequireObject(JsonElement json, string what, string[]? allowedKeys)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{what} is a JSON object, not {json.ValueKind}");
        }
        if (allowedKeys is null)
        {
            return;
        }
        foreach (var property in json.EnumerateObject())
        {
            if (!allowedKeys.Contains(property.Name))
            {
                throw new TemplateFormatException($"{what} has an unknown key \"{property.Name}\"");
            }
        }
    }
}
