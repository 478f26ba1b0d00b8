using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The scripts' key-value store for data that must survive a restart, over the preference store or
/// one text file per key (<see cref="ESaveType"/>). Strings and JSON can be stored protected (see
/// <see cref="SaveDataSettings"/>). Errors (a stored text that does not parse or decrypt, a file
/// that cannot be written, a key that is no plain file name) reach the caller. Main thread only.
/// </summary>
public class SaveDataHelper
{
    private static readonly JsonSerializerOptions _jsonWriter = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static bool HasKey(string name, ESaveType type = ESaveType.Preferences) =>
        type == ESaveType.FileStream ? SaveFiles.Of(World.Running).Exists(name) : Preferences.HasKey(name);

    public static void RemoveKey(string name, ESaveType type = ESaveType.Preferences)
    {
        if (type == ESaveType.FileStream)
        {
            SaveFiles.Of(World.Running).Delete(name);
        }
        else
        {
            Preferences.DeleteKey(name);
        }
    }

    public static void SetInt(string name, int value, ESaveType type = ESaveType.Preferences)
    {
        if (type == ESaveType.FileStream)
        {
            SaveFiles.Of(World.Running).Write(name, value.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Preferences.SetInt(name, value);
        }
    }

    public static int GetInt(string name, int defaultValue = 0, ESaveType type = ESaveType.Preferences)
    {
        if (type != ESaveType.FileStream)
        {
            return Preferences.GetInt(name, defaultValue);
        }
        return ReadFileNumber(name, defaultValue, NumberStyles.Integer);
    }

    public static void SetFloat(string name, float value, ESaveType type = ESaveType.Preferences)
    {
        if (type == ESaveType.FileStream)
        {
            SaveFiles.Of(World.Running).Write(name, value.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Preferences.SetFloat(name, value);
        }
    }

    public static float GetFloat(string name, float defaultValue = 0f, ESaveType type = ESaveType.Preferences)
    {
        if (type != ESaveType.FileStream)
        {
            return Preferences.GetFloat(name, defaultValue);
        }
        return ReadFileNumber(name, defaultValue, NumberStyles.Float);
    }

    public static void SetString(string name, string value, ESaveType type = ESaveType.Preferences, bool encrypt = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store(name, encrypt ? Encrypt(value)! : value, type);
    }

    public static string GetString(string name, string defaultValue = "", ESaveType type = ESaveType.Preferences, bool decrypt = false)
    {
        if (type == ESaveType.FileStream)
        {
            string text = SaveFiles.Of(World.Running).Read(name);
            return text.Length == 0 ? defaultValue : decrypt ? Decrypt(text)! : text;
        }
        if (!Preferences.TryGetString(name, out string stored))
        {
            return defaultValue;
        }
        return decrypt ? Decrypt(stored)! : stored;
    }

    /// <summary>
    /// Stores the object as JSON text; nothing for null. A script table becomes its own JSON (a host
    /// serializer would see only the handle and write "{}"); a table that holds itself is refused.
    /// </summary>
    public static void SetJson(string name, object? obj, ESaveType type = ESaveType.Preferences, bool encrypt = false)
    {
        if (obj is null)
        {
            return;
        }
        string json = obj is LuaTable table ? table.ToJson() : JsonSerializer.Serialize(obj, obj.GetType(), _jsonWriter);
        Store(name, encrypt ? Encrypt(json)! : json, type);
    }

    public static void SetJson<T>(string name, T obj, ESaveType type = ESaveType.Preferences, bool encrypt = false) => SetJson(name, (object?)obj, type, encrypt);

    /// <summary>
    /// The stored JSON text (empty text when there is none). From the preference store it is parsed
    /// and written again, so it comes back in the writer's compact form; a file's text comes back as stored.
    /// </summary>
    public static string GetJson(string name, ESaveType type = ESaveType.Preferences, bool decrypt = false)
    {
        string text = ReadJsonText(name, type, decrypt);
        if (type == ESaveType.FileStream || text.Length == 0)
        {
            return text;
        }
        return JsonNode.Parse(text)?.ToJsonString(_jsonWriter) ?? "null";
    }

    /// <summary>The stored JSON text read as a T; the default of T when nothing is stored.</summary>
    public static T? GetJson<T>(string name, ESaveType type = ESaveType.Preferences, bool decrypt = false)
    {
        string text = ReadJsonText(name, type, decrypt);
        return text.Length == 0 ? default : JsonSerializer.Deserialize<T>(text, _jsonWriter);
    }

    /// <summary>Protects the text; null or empty text comes back unchanged.</summary>
    public static string? Encrypt(string? str) => string.IsNullOrEmpty(str) ? str : SaveDataCipher.Encrypt(World.Running.Settings, str);

    /// <summary>Unprotects the text; null, empty or one-character text comes back unchanged.</summary>
    public static string? Decrypt(string? str) => str is null || str.Length <= 1 ? str : SaveDataCipher.Decrypt(World.Running.Settings, str);

    private static string ReadJsonText(string name, ESaveType type, bool decrypt)
    {
        string text = type == ESaveType.FileStream ? SaveFiles.Of(World.Running).Read(name) : Preferences.GetString(name, "");
        return decrypt ? Decrypt(text)! : text;
    }

    // Numbers are stored in files as invariant-culture text; an empty file reads as the default.
    private static T ReadFileNumber<T>(string name, T defaultValue, NumberStyles style) where T : INumberBase<T>
    {
        string text = SaveFiles.Of(World.Running).Read(name);
        return text.Length == 0 ? defaultValue : T.Parse(text, style, CultureInfo.InvariantCulture);
    }

    private static void Store(string name, string text, ESaveType type)
    {
        if (type == ESaveType.FileStream)
        {
            SaveFiles.Of(World.Running).Write(name, text);
        }
        else
        {
            Preferences.SetString(name, text);
        }
    }
}
