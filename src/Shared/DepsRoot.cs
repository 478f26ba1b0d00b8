using System.Runtime.InteropServices;

namespace Velmora;

/// <summary>
/// Where the set-up's Debian packages are: the tree it unpacked into .deps/root (VELMORA_DEPS_ROOT
/// when set, else found by walking up from the app folder), then the system's own root. This file is
/// compiled into every project that loads something the set-up installs, so all of them search alike.
/// </summary>
internal static class DepsRoot
{
    public const string Variable = "VELMORA_DEPS_ROOT";

    private static readonly Lazy<IReadOnlyList<string>> _roots =
        new(() => FindRoots(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory));

    /// <summary>The folders to search, in order; the last is the system root "/".</summary>
    public static IReadOnlyList<string> SearchRoots => _roots.Value;

    /// <summary>The multiarch folder name of this process, as under usr/lib.</summary>
    public static string MultiArch => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    /// <summary>The first existing file at <paramref name="relativePath"/> under the roots, or null.</summary>
    public static string? FindFile(string relativePath)
    {
        foreach (string root in _roots.Value)
        {
            string path = Path.Combine(root, relativePath);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>The first existing file at <paramref name="relativePath"/> under a root's usr/lib/(multiarch), or null.</summary>
    public static string? FindLibrary(string relativePath) => FindFile(Path.Combine("usr/lib", MultiArch, relativePath));

    /// <summary>The existing folders at <paramref name="relativePath"/> under the roots, in search order.</summary>
    public static IEnumerable<string> FindFolders(string relativePath) =>
        _roots.Value.Select(root => Path.Combine(root, relativePath)).Where(Directory.Exists);

    /// <summary>The roots for a value of <see cref="Variable"/> and the folder the walk up starts from.</summary>
    internal static IReadOnlyList<string> FindRoots(string? fromEnvironment, string appFolder)
    {
        var roots = new List<string>();
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            roots.Add(Path.GetFullPath(fromEnvironment));
        }
        for (var dir = new DirectoryInfo(appFolder); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ".deps", "root");
            if (Directory.Exists(candidate))
            {
                roots.Add(candidate);
                break;
            }
        }
        roots.Add("/");
        return roots;
    }
}
