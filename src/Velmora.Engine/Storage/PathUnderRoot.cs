namespace Velmora.Engine;

/// <summary>
/// Keeps a path that comes from outside input below the folder it is meant for. The check reads the
/// text of the path and follows no symbolic link: a path with a ".." segment, a rooted path, one with
/// "\" or NUL, and one whose full path does not lie below the root are refused.
/// </summary>
public static class PathUnderRoot
{
    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>; null for an empty path or one that is refused.</summary>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0') || Path.IsPathRooted(relative)
            || relative.Split('/').Contains(".."))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return IsBelow(root, full) ? full : null;
    }

    /// <summary>Whether <paramref name="path"/> lies below <paramref name="root"/>; the root itself does not.</summary>
    public static bool IsBelow(string root, string path)
    {
        string prefix = Path.GetFullPath(root);
        if (!Path.EndsInDirectorySeparator(prefix))
        {
            prefix += Path.DirectorySeparatorChar;
        }
        string full = Path.GetFullPath(path);
        return full.Length > prefix.Length && full.StartsWith(prefix, StringComparison.Ordinal);
    }
}
