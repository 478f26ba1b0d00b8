namespace Velmora.Lua;

/// <summary>
/// Where script text comes from: the entry file, every require and the layer's own support
/// scripts. The app replaces it with its own search order; this base searches
/// <see cref="SearchFolders"/>, which start with the layer's support folder and the Lua library
/// folders of the native modules (re.lua, socket.lua, ...).
/// </summary>
public class LuaFileReader
{
    public LuaFileReader()
    {
        SearchFolders.Add(Path.Combine(AppContext.BaseDirectory, "VelmoraLua"));
        SearchFolders.AddRange(Native.NativeLocations.LuaScriptFolders());
    }

    /// <summary>Folders searched in order; a module "a.b" is looked up as "a/b.lua".</summary>
    public List<string> SearchFolders { get; } = [];

    /// <summary>The script text for <paramref name="fileName"/>, or null when there is none.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (!IsScriptName(fileName))
        {
            return null;
        }
        string relative = RelativePath(fileName);
        if (Path.IsPathRooted(relative))
        {
            return File.Exists(relative) ? File.ReadAllBytes(relative) : null;
        }

        foreach (string folder in SearchFolders)
        {
            string path = Path.Combine(folder, relative);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        return null;
    }

    /// <summary>The text appended to a module-not-found error: one "no file" line per place tried.</summary>
    public virtual string FindFileError(string fileName)
    {
        string relative = RelativePath(fileName);
        if (Path.IsPathRooted(relative))
        {
            return $"\n\tno file '{relative}'";
        }

        return string.Concat(SearchFolders.Select(folder => $"\n\tno file '{Path.Combine(folder, relative)}'"));
    }

    /// <summary>False for a name holding a NUL or another control character: such a name finds no script
    /// (a NUL would cut the path short wherever it reaches C code).</summary>
    protected internal static bool IsScriptName(string fileName) => !fileName.Any(char.IsControl);

    /// <summary>
    /// "a.b" and "a/b.lua" both name a/b.lua. A rooted name is a path as it stands and only gains
    /// ".lua": its dots belong to folder and file names (a data folder under "~/.local").
    /// </summary>
    protected internal static string RelativePath(string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
        {
            return fileName;
        }

        return Path.IsPathRooted(fileName) ? fileName + ".lua" : fileName.Replace('.', '/') + ".lua";
    }
}
