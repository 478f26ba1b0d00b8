using System.Diagnostics;
using Velmora.Testing;

namespace Velmora.App.Tests;

public class HeadlessRunTests
{
    private static (int ExitCode, string Output) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.App.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + stderr.Result);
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
        string data = Directory.CreateTempSubdirectory("velmora-data-").FullName;
        var (exitCode, output) = RunApp("--headless", "--frames", "3", "--data-dir", data);
        Assert.Equal(0, exitCode);
        Assert.Contains("Sample: started, launch 1", output);
        Assert.Contains("Sample: quit after", output);

        string scripts = Directory.CreateTempSubdirectory("velmora-scripts-").FullName;
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() print('from the scripts folder') end");
        (exitCode, output) = RunApp("--headless", "--frames", "2", "--data-dir", data, "--scripts", scripts);
        Assert.Equal(0, exitCode);
        Assert.Contains("from the scripts folder", output);
        Assert.DoesNotContain("Sample:", output);
        Directory.Delete(data, recursive: true);
        Directory.Delete(scripts, recursive: true);
    }
}
