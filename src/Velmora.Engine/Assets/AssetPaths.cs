namespace Velmora.Engine;

/// <summary>Checks store paths, so that no caller can read a file outside the store's root.</summary>
internal static class AssetPaths
{
    /// <summary>
    /// The full path, without extension, of a "/"-separated path below <paramref name="root"/>; null
    /// for a blank path, one with an empty or "." segment (an asset has one spelling), or one that
    /// <see cref="PathUnderRoot"/> refuses.
    /// </summary>
    public static string? Resolve(string root, string? path) =>
        string.IsNullOrWhiteSpace(path) || path.Split('/').Any(segment => segment is "" or ".") ? null : PathUnderRoot.Resolve(root, path);
}
