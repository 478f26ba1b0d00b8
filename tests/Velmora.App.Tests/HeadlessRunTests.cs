/*
 * Starts the built app headless as its own process and checks its exit code and what it prints:
 * the order of start-up, the sample scripts and their replacement, the usage text and the failures
 * that end a run. Runs go through AppProcess, which collects both output streams. The last test
 * builds a copy of the app's folder that lacks one native library, to make the script host fail.
 */
using Velmora.Testing;

namespace Velmora.App.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Joins the two streams, standard output first, so the result does not show how lines of one
    /// fell between lines of the other.
    /// </summary>
    private static (int ExitCode, string Output) RunApp(params string[] args)
    {
        var (exitCode, output, errors) = AppProcess.Run(args);
        return (exitCode, output + errors);
    }

    [Fact]
    public void A_headless_run_starts_up_in_order_and_quits_after_its_frames()
    {
        string data = Directory.CreateTempSubdirectory("velmora-data-").FullName;
        var (exitCode, output) = RunApp("--headless", "--frames", "3", "--log", "--data-dir", data);

        Assert.Equal(0, exitCode);
        string[] order =
        [
            "GameLaunch: portrait orientation only",
            "GameMain: registered Velmora.ResourcesManager, Velmora.FSMManager, Velmora.TimerManager, KeepAliveNetwork, Velmora.AvatarManager, Velmora.DownloadManager, ObjectStoreMgr, Velmora.LuaManager",
            "GameLaunch: REST root and public headers set",
            "GameLaunch: quality tier applied",
            "GameMain: Init Velmora.ResourcesManager",
            "GameMain: Init Velmora.LuaManager",
            "GameMain: process state machine started",
            "GameMain: START_APP sent",
            "GameMain: Stop Velmora.ResourcesManager",
            "GameMain: Stop Velmora.LuaManager",
        ];
        // Each search begins where the last match ended, so the lines must come in this order
        // while other lines may stand between them. A line that is printed only before its
        // predecessor is reported as missing or out of order.
        int at = 0;
        foreach (var line in order)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' missing or out of order in:\n{output}");
            at = found + line.Length;
        }
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void Without_the_log_option_start_up_is_silent_and_a_bad_option_exits_2()
    {
        // The run must succeed as well as be silent, or a crash before the first log line would
        // pass for silence.
        var (exitCode, output) = RunApp("--headless", "--frames", "2", "--data-dir", PrivateDataFolder.Path);
        Assert.Equal(0, exitCode);
        Assert.DoesNotContain("GameMain: Init", output);

        var (badExit, badOutput) = RunApp("--frames", "x");
        Assert.Equal(2, badExit);
        Assert.Contains("usage:", badOutput);
    }

    [Fact]
    public void The_packaged_sample_scripts_run_headless_and_a_scripts_folder_replaces_them()
    {
        // The folder is new because the sample is expected to report launch 1.
        string data = Directory.CreateTempSubdirectory("velmora-data-").FullName;
        var (exitCode, output) = RunApp("--headless", "--frames", "3", "--data-dir", data);
        Assert.Equal(0, exitCode);
        Assert.Contains("Sample: started, launch 1", output);
        Assert.Contains("Sample: run ended after", output);

        string scripts = Directory.CreateTempSubdirectory("velmora-scripts-").FullName;
        // The folder holds nothing but this Main.lua, and the absence of any "Sample:" line shows
        // that it replaces the packaged scripts and is not added to them.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() print('from the scripts folder') end");
        (exitCode, output) = RunApp("--headless", "--frames", "2", "--data-dir", data, "--scripts", scripts);
        Assert.Equal(0, exitCode);
        Assert.Contains("from the scripts folder", output);
        Assert.DoesNotContain("Sample:", output);
        Directory.Delete(data, recursive: true);
        Directory.Delete(scripts, recursive: true);
    }

    [Fact]
    public void Help_prints_the_usage_and_an_unmakeable_data_folder_is_named_with_the_reason()
    {
        var (exitCode, output, _) = AppProcess.Run("--help");
        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: Velmora.App", output);
        Assert.Contains("--data-dir DIR", output);

        using var folder = new TempFolder();
        // A plain file stands where the parent folder would be, so the data folder cannot be
        // created under it, whatever rights the tests run with.
        string blocker = folder.Write("file", "not a folder");
        string wanted = Path.Combine(blocker, "data");
        var (badExit, _, errors) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", wanted);
        Assert.Equal((int)ExitCode.DataFolderUnusable, badExit);
        Assert.Contains($"--data-dir: the folder '{wanted}' could not be made: ", errors);
    }

    [Fact]
    public void A_script_host_that_cannot_start_gives_its_reason_in_one_line_and_ends_the_run_with_1()
    {
        // The app's folder without the VM's native library. The runtime takes the app's folder from the
        // real path of its assembly, so that one file is copied; the others are links to the originals.
        using var app = new TempFolder();
        foreach (string entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            // Three cases follow: the app's assembly is copied, the Lua library is left out, and
            // every other entry, folders included, becomes a link to the original.
            string name = Path.GetFileName(entry);
            string link = Path.Combine(app.Path, name);
            if (name == "Velmora.App.dll")
            {
                File.Copy(entry, link);
            }
            else if (name != "libvelmora_lua.so")
            {
                File.CreateSymbolicLink(link, entry);
            }
        }
        // The copy is outside the source tree, so the set-up's libraries are named to it.
        var environment = new Dictionary<string, string?> { ["VELMORA_DEPS_ROOT"] = DepsTree() };

        // A run that went on would take an hour of frames; it ends after its first.
        var (exitCode, output, errors) = AppProcess.Run(
            app.Path, environment, "--headless", "--frames", "108000", "--data-dir", PrivateDataFolder.Path);

        Assert.Equal((int)ExitCode.Failed, exitCode);
        // The path in the message lies in the temporary folder, which proves that the app looked
        // beside the copied assembly and not in the tests' own folder.
        Assert.StartsWith($"Velmora: the script host could not start: cannot load {app.Path}/libvelmora_lua.so: ", errors);
        // The final newline is trimmed first, since splitting on it would give a second, empty
        // entry.
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.DoesNotContain("Sample:", output);
    }

    /// <summary>The set-up's library tree above the tests' folder, or null where the system holds the libraries.</summary>
    private static string? DepsTree()
    {
        // Goes from the tests' folder up to the root of the disk and takes the nearest .deps/root
        // on the way. A null result makes AppProcess remove the variable for the app.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string tree = Path.Combine(dir.FullName, ".deps", "root");
            if (Directory.Exists(tree))
            {
                return tree;
            }
        }
        return null;
    }
}
