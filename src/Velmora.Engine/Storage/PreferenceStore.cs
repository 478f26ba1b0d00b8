using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Key-value preferences of integers, floats and strings, kept in one JSON file. Every write is
/// flushed at once (through a temporary file renamed over the old one, so a crash leaves the old
/// file or the new one, never half of one); a flush that failed is tried again at quit.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly string _file;
    private PreferenceFile _values = new();
    private bool _unsaved;

    public PreferenceStore(string file)
    {
        _file = Path.GetFullPath(file);
        Read();
    }

    public bool HasKey(string key) => _values.Ints.ContainsKey(key) || _values.Floats.ContainsKey(key) || _values.Strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (RemoveEverywhere(key))
        {
            Flush();
        }
    }

    /// <summary>The integer stored under the key, or the default when there is none (or the key holds another kind).</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.Ints.GetValueOrDefault(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _values.Floats.GetValueOrDefault(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _values.Strings.GetValueOrDefault(key, defaultValue);

    /// <summary>The string stored under the key; false when there is none (or the key holds another kind).</summary>
    public bool TryGetString(string key, out string value) => _values.Strings.TryGetValue(key, out value!);

    public void SetInt(string key, int value)
    {
        RemoveEverywhere(key);
        _values.Ints[key] = value;
        _unsaved = true;
        Flush();
    }

    public void SetFloat(string key, float value)
    {
        RemoveEverywhere(key);
        _values.Floats[key] = value;
        _unsaved = true;
        Flush();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RemoveEverywhere(key);
        _values.Strings[key] = value;
        _unsaved = true;
        Flush();
    }

    /// <summary>Writes the file when something changed since the last successful write.</summary>
    public void Flush()
    {
        if (!_unsaved)
        {
            return;
        }
        string temporary = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            // On disk before the rename, so a crash leaves the old file or the new one, never an empty one.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    _values.Write(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, _file, overwrite: true);
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be written to '{_file}': {e.Message}");
        }
    }

    private bool RemoveEverywhere(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool removed = _values.Ints.Remove(key) | _values.Floats.Remove(key) | _values.Strings.Remove(key);
        _unsaved |= removed;
        return removed;
    }

    // A damaged or unreadable file is set aside, not overwritten by the next write, so nothing in it is lost.
    private void Read()
    {
        if (!File.Exists(_file))
        {
            return;
        }
        try
        {
            _values = PreferenceFile.Read(File.ReadAllText(_file));
        }
        catch (JsonException e)
        {
            string aside = FreeName(_file + ".damaged");
            EngineLog.Error($"Preferences in '{_file}' are damaged ({e.Message}); the file is kept as '{aside}' and the preferences start empty.");
            TryMove(_file, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string aside = FreeName(_file + ".unreadable");
            EngineLog.Error($"Preferences could not be read from '{_file}' ({e.Message}); the file is kept as '{aside}' and the preferences start empty.");
            TryMove(_file, aside);
        }
    }

    /// <summary>The name itself when no file has it, else the first free numbered form ("name.1", "name.2", ...),
    /// so a copy set aside earlier is never overwritten by a later one.</summary>
    private static string FreeName(string name)
    {
        string candidate = name;
        for (int n = 1; File.Exists(candidate); n++)
        {
            candidate = $"{name}.{n}";
        }
        return candidate;
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"'{from}' could not be moved aside: {e.Message}");
        }
    }

    /// <summary>
    /// The file: an object of three sections, "Ints", "Floats" and "Strings", each an object of keys and
    /// values; a section left out is empty, other keys are passed over. NaN and the infinities are floats
    /// a caller can store too; plain JSON numbers cannot hold them, so they are written as the strings
    /// "NaN", "Infinity" and "-Infinity". Read and written with the JSON reader and writer themselves:
    /// the serializer's converters for these dictionaries are compiled on first use, which the first
    /// preference read at start-up would pay for.
    /// </summary>
    private sealed class PreferenceFile
    {
        public Dictionary<string, int> Ints { get; } = [];

        public Dictionary<string, float> Floats { get; } = [];

        public Dictionary<string, string> Strings { get; } = [];

        /// <summary>Throws <see cref="JsonException"/> for anything but a file of this form.</summary>
        public static PreferenceFile Read(string text)
        {
            var file = new PreferenceFile();
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return file;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the file holds a JSON {root.ValueKind}, not an object");
            }
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case nameof(Ints):
                        foreach (var entry in Entries(section))
                        {
                            file.Ints[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int number)
                                ? number : throw NotOfItsSection(entry);
                        }
                        break;
                    case nameof(Floats):
                        foreach (var entry in Entries(section))
                        {
                            file.Floats[entry.Name] = ReadFloat(entry.Value) ?? throw NotOfItsSection(entry);
                        }
                        break;
                    case nameof(Strings):
                        foreach (var entry in Entries(section))
                        {
                            file.Strings[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : throw NotOfItsSection(entry);
                        }
                        break;
                }
            }
            return file;
        }

        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteStartObject(nameof(Ints));
            foreach (var (key, value) in Ints)
            {
                writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
            writer.WriteStartObject(nameof(Floats));
            foreach (var (key, value) in Floats)
            {
                if (float.IsFinite(value))
                {
                    writer.WriteNumber(key, value);
                }
                else
                {
                    writer.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
                }
            }
            writer.WriteEndObject();
            writer.WriteStartObject(nameof(Strings));
            foreach (var (key, value) in Strings)
            {
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        private static JsonElement.ObjectEnumerator Entries(JsonProperty section) =>
            section.Value.ValueKind == JsonValueKind.Object
                ? section.Value.EnumerateObject()
                : throw new JsonException($"the section '{section.Name}' is a JSON {section.Value.ValueKind}, not an object");

        // A value of the wrong kind (JSON null among them) makes the file damaged: it would break every later look-up.
        private static JsonException NotOfItsSection(JsonProperty entry) =>
            new($"'{entry.Name}' holds {entry.Value.GetRawText()}, which is no value of its section");

        private static float? ReadFloat(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetSingle(out float n) => n,
            JsonValueKind.String => value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            },
            _ => null,
        };
    }
}
