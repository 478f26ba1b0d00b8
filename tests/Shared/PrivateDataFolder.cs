using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// Keeps every test run out of the user's own data folder: one private folder per test assembly,
/// and in it a fresh folder for each run that asks, so runs side by side never share files.
/// </summary>
internal static class PrivateDataFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("velmora-test-data-").FullName;

    /// <summary>A fresh persistent data folder.</summary>
    public static string NewFolder() => Directory.CreateDirectory(System.IO.Path.Combine(Path, Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>Settings of a run whose persistent data folder is a fresh one of its own.</summary>
    public static RunSettings Settings() => new() { PersistentData = NewFolder() };
}
