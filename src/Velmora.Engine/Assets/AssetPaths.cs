namespace Velmora.Engine;

/// <summary>Checks store paths, so that no caller can read a file outside the store's root.</summary>
internal static class AssetPaths
{
    /// <summary>
    /// The full path, without extension, of a "/"-separated path below <paramref name="root"/>;
    /// null for an empty or rooted path, a path with "\", an empty, "." or ".." segment, or one that
    /// would end outside the root.
    /// </summary>
    public static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return null;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }
        }
        string rootWithSeparator = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
