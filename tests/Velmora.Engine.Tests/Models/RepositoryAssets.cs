/*
 * Walks from the test binaries' folder towards the drive root and returns the first "assets"
 * folder that holds BaseModel_Male.glb; reaching the root without a match throws.
 */
namespace Velmora.Engine.Tests;

/// <summary>The repository's packaged assets folder, found from the test's folder upwards.</summary>
internal static class RepositoryAssets
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "BaseModel_Male.glb")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new InvalidOperationException("the repository's assets folder was not found");
    }
}
