using System.Reflection;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Fills a renderer feature's settings object from a configuration's "settings": each key names a
/// public field; numbers, booleans, and colours as [r, g, b, a] arrays. A key that names no field is
/// an error, so a misspelt setting does not pass unnoticed.
/// </summary>
internal static class FeatureSettings
{
    public static T Fill<T>(T settings, JsonElement json) where T : class
    {
        foreach (var property in json.EnumerateObject())
        {
            var field = typeof(T).GetField(property.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidDataException($"{typeof(T).FullName} has no setting '{property.Name}'.");
            field.SetValue(settings, Read(field.FieldType, property.Value, property.Name));
        }
        return settings;
    }

    private static object Read(Type type, JsonElement value, string name)
    {
        if (type == typeof(float))
        {
            return value.GetSingle();
        }
        if (type == typeof(int))
        {
            return value.GetInt32();
        }
        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }
        if (type == typeof(Color) && value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            float[] c = [.. value.EnumerateArray().Select(e => e.GetSingle())];
            return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1);
        }
        if (type.IsEnum)
        {
            return Enum.ToObject(type, value.GetInt32());
        }
        throw new InvalidDataException($"Setting '{name}' of type {type.Name} cannot be read from {value.ValueKind}.");
    }
}
