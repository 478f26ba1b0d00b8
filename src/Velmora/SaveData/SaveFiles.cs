using Velmora;
using Velmora.Engine;

/// <summary>
/// The file back end of saved data: one text file per key in the "Save" folder under the persistent
/// data folder. A key must be a plain file name, so no key reaches outside the folder; each value is
/// written to a temporary file beside its file and renamed over it, so a crash leaves the old value
/// or the new one, never an empty file.
/// </summary>
internal sealed class SaveFiles
{
    public const string FolderName = "Save";

    private const string TemporaryPrefix = ".";
    private const string TemporarySuffix = ".tmp";

    private readonly World _world;
    private string? _folder;

    private SaveFiles(World world)
    {
        _world = world;
    }

    /// <summary>The save files of the world's run.</summary>
    public static SaveFiles Of(World world) => world.RunState.Get(() => new SaveFiles(world));

    /// <summary>Worked out and made on first use, then kept for the rest of the run.</summary>
    private string Folder
    {
        get
        {
            if (_folder is null)
            {
                string folder = Path.GetFullPath(Path.Combine(_world.PersistentData, FolderName));
                Directory.CreateDirectory(folder);
                RemoveLeftTemporaries(folder);
                _folder = folder;
            }
            return _folder;
        }
    }

    public bool Exists(string key) => File.Exists(PathOf(key));

    public void Delete(string key)
    {
        string file = PathOf(key);
        if (File.Exists(file))
        {
            File.Delete(file);
        }
    }

    /// <summary>The whole text of the key's file, or empty text when there is none.</summary>
    public string Read(string key)
    {
        string file = PathOf(key);
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    public void Write(string key, string text)
    {
        string file = PathOf(key);
        string temporary = Path.Combine(Path.GetDirectoryName(file)!, TemporaryPrefix + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, file, overwrite: true);
        }
        catch
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
            throw;
        }
    }

    /// <summary>The key's file; a key that is not a plain file name is refused.</summary>
    public string PathOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0 || key == "." || key == ".." || key.Any(c => c is '/' or '\\' or '\0' || char.IsControl(c)) || Path.IsPathRooted(key))
        {
            throw new ArgumentException($"'{key}' cannot be a save key: a key is a plain file name, without \"/\", \"\\\" or control characters, and not \".\" or \"..\".", nameof(key));
        }
        string folder = Folder;
        string file = Path.GetFullPath(Path.Combine(folder, key));
        if (Path.GetDirectoryName(file) != folder)
        {
            throw new ArgumentException($"'{key}' cannot be a save key: it leads outside the save folder.", nameof(key));
        }
        return file;
    }

    /// <summary>
    /// Removes the temporary files of writes that a kill cut short in an earlier run: only names of
    /// the exact form a write uses (".&lt;32 hex digits&gt;.tmp"), so no key's file is touched.
    /// </summary>
    private static void RemoveLeftTemporaries(string folder)
    {
        foreach (string path in Directory.EnumerateFiles(folder, TemporaryPrefix + "*" + TemporarySuffix))
        {
            string name = Path.GetFileName(path);
            string middle = name[TemporaryPrefix.Length..^TemporarySuffix.Length];
            if (middle.Length != 32 || !Guid.TryParseExact(middle, "N", out _))
            {
                continue;
            }
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"A temporary file left by an interrupted save could not be removed: {e.Message}");
            }
        }
    }
}
