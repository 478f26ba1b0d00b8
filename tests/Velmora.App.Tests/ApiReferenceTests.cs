/*
 * Starts the app as a separate process with --write-api and checks the file it writes against the
 * committed reference, and the exit code and error text when writing fails.
 */
using Velmora.Testing;

namespace Velmora.App.Tests;

public class ApiReferenceTests
{
    private static string RepositoryFile(string relativePath)
    {
        // Climbs from the test binaries to the folder holding Velmora.slnx, so the build output's
        // depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            {
                return Path.Combine(dir.FullName, relativePath);
            }
        }
        throw new InvalidOperationException("the repository root was not found");
    }

    [Fact]
    public void The_committed_api_reference_is_what_the_registry_gives()
    {
        using var folder = new TempFolder();
        string written = Path.Combine(folder.Path, "api.md");

        var (exitCode, _, errors) = AppProcess.Run("--write-api", written);

        Assert.True(exitCode == 0, errors);
        string committed = File.ReadAllText(RepositoryFile("docs/api.md"));
        // The comparison is exact, so even a changed line ending fails it.
        Assert.True(committed == File.ReadAllText(written),
            $"docs/api.md differs from the registry; regenerate it with '{ScriptApiReference.RegenerateCommand}' and commit it");
    }

    [Fact]
    public void An_api_reference_that_cannot_be_written_has_its_own_exit_code()
    {
        using var folder = new TempFolder();
        // The "missing" folder is never created, which is what makes the write fail.
        string path = Path.Combine(folder.Path, "missing", "api.md");

        var (exitCode, _, errors) = AppProcess.Run("--write-api", path);

        Assert.Equal((int)ExitCode.ApiReferenceFailed, exitCode);
        Assert.Contains($"--write-api: '{path}' could not be written", errors);
    }
}
