/*
 * Runs the app headless on small Lua scripts written to a temporary folder and checks how script
 * errors come out on standard error. One test raises errors in callbacks after a good start and
 * expects the run to finish normally; the other breaks the start itself and expects the exit code
 * kept for that. Both check that no .NET stack frames show among the Lua ones.
 */
using System.Text.RegularExpressions;

namespace Velmora.App.Tests;

public class ScriptErrorTests
{
    /// <summary>Host frames as .NET prints them: "   at Namespace.Type.Method(...)".</summary>
    private static void AssertNoHostFrames(string errors) =>
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", errors);

    [Fact]
    public void Errors_in_later_callbacks_reach_standard_error_with_their_traceback_and_the_app_runs_on()
    {
        using var scripts = new TempFolder();
        scripts.Write("Main.lua", """
            local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
            function Main()
              timers:AddTimer(10, 1, function() error("timer broke") end)
              UpdateBeat:Add(function() if Time.FrameCount == 3 then error("beat broke") end end, nil)
              coroutine.wrap(function() WaitForSeconds(0.01) error("routine broke") end)()
              coroutine.wrap(function() WaitForSeconds(0.01) local t = nil; t.x = 1 end)()
              local button = SceneObject.New("Button"):AddComponent(typeof(Button))
              button.OnClick:AddListener(function() error("click broke") end)
              button.OnClick:Invoke()
              EventManager.instance:RegisterLuaEventHandler(LuaEventID.NetConnectionStatusChange,
                function() error("status broke") end)
              -- Nothing listens on the discard port: the connection fails and the status handler runs.
              Velmora.GameMain.GetManager("KeepAliveNetwork"):CreateConnection(
                EConnectionType.EGateWayServer, ProtocolType.Tcp, "127.0.0.1", 9)
            end
            function OnApplicationQuit() print("quit called") end
            """);

        // The frames must last long enough for the delayed errors: the timer, the two 0.01 second
        // waits, the third frame's beat and the refused connection.
        var (exitCode, output, errors) = AppProcess.Run(
            "--headless", "--frames", "60", "--scripts", scripts.Path, "--data-dir", PrivateDataFolder.Path);

        // Exit code 0 and the quit callback's print show that the run reached its normal end after
        // the errors.
        Assert.Equal(0, exitCode);
        Assert.Contains("quit called", output);
        foreach (var (message, line) in new[] { ("timer broke", 3), ("beat broke", 4), ("routine broke", 5), ("click broke", 8), ("status broke", 11) })
        {
            // These errors are raised by calling error, so the traceback starts with that C
            // function and names the script line second. Either kind of line ending is accepted.
            Assert.Matches($@"Main\.lua:{line}: {message}\r?\nstack traceback:\r?\n\t\[C\]: in function 'error'\r?\n\tMain\.lua:{line}:", errors);
        }
        // A routine that fails in its own code is traced from the line it stopped at, not from the resume.
        Assert.Matches(@"Main\.lua:6: attempt to index local 't' \(a nil value\)\r?\nstack traceback:\r?\n\tMain\.lua:6: in function <Main\.lua:6>\r?\n", errors);
        // One traceback for each of the six errors.
        Assert.Equal(6, Regex.Matches(errors, "stack traceback:").Count);
        AssertNoHostFrames(errors);
        Assert.DoesNotContain("LuaScriptException", errors);
    }

    /// <summary>
    /// Each row pairs the text of Main.lua, or null for no such file, with text that standard error
    /// must contain. The rows cover a syntax error, failures inside Main and one while the file's
    /// top level runs; the last two kinds differ in the traceback's end, a function against the
    /// main chunk.
    /// </summary>
    public static TheoryData<string?, string> StartFailures => new()
    {
        { "function Main( end", "Main.lua:1: <name> or '...' expected near 'end'" },
        { "function Main() local t = nil; t.x = 1 end", "Main.lua:1: attempt to index local 't' (a nil value)\nstack traceback:\n\tMain.lua:1: in function <Main.lua:1>" },
        { "error('no start')", "Main.lua:1: no start\nstack traceback:\n\t[C]: in function 'error'\n\tMain.lua:1: in main chunk" },
        { "function Main() Velmora.GameMain.New() end", "GameMain is a component singleton: use GameMain.Instance, not GameMain.New" },
        { "function Main() Velmora.GameMain.GetManager() end", "wrong number of arguments to 'GetManager' (it takes 1, 0 given)" },
        { null, "cannot open Main.lua" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_failed_start_ends_the_run_with_its_own_exit_code_and_the_script_error_on_standard_error(string? main, string error)
    {
        using var scripts = new TempFolder();
        if (main is not null)
        {
            scripts.Write("Main.lua", main);
        }

        var (exitCode, _, errors) = AppProcess.Run(
            "--headless", "--frames", "30", "--scripts", scripts.Path, "--data-dir", PrivateDataFolder.Path);

        Assert.Equal((int)ExitCode.ScriptsFailedToStart, exitCode);
        // The expected tracebacks are written with plain \n, so the output's line endings are
        // brought to the same form first.
        Assert.Contains(error, errors.ReplaceLineEndings("\n"));
        AssertNoHostFrames(errors);
        if (main is null)
        {
            // The folder given with --scripts is among the places listed.
            Assert.Contains($"no file '{scripts.Path}/Main.lua'", errors);
        }
    }
}
