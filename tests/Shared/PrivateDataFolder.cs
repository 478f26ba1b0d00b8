using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>Keeps every test run out of the user's own data folder.</summary>
internal static class PrivateDataFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("velmora-test-data-").FullName;

    [ModuleInitializer]
    internal static void Use() => Folders.PersistentData = Path;
}
