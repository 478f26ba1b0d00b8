using System.Runtime.InteropServices;

namespace Velmora.Lua.Native;

/// <summary>
/// Where the native Lua libraries and the Lua library scripts are: the tree the set-up unpacked
/// into .deps/root (found through VELMORA_DEPS_ROOT, or by walking up from the app folder), then the
/// system's own folders.
/// </summary>
internal static class NativeLocations
{
    public const string DepsRootVariable = "VELMORA_DEPS_ROOT";

    private static readonly Lazy<IReadOnlyList<string>> _roots = new(FindRoots);

    private static string MultiArch => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    /// <summary>The first existing file among the roots for a path under usr/lib/(multiarch).</summary>
    public static string? FindLibrary(string relativePath)
    {
        foreach (string root in _roots.Value)
        {
            string path = Path.Combine(root, "usr/lib", MultiArch, relativePath);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Folders holding the Lua library scripts (re.lua, socket.lua, ...), in search order.</summary>
    public static IEnumerable<string> LuaScriptFolders() =>
        _roots.Value.Select(root => Path.Combine(root, "usr/share/lua/5.1")).Where(Directory.Exists);

    private static IReadOnlyList<string> FindRoots()
    {
        var roots = new List<string>();
        string? fromEnvironment = Environment.GetEnvironmentVariable(DepsRootVariable);
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            roots.Add(Path.GetFullPath(fromEnvironment));
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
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
