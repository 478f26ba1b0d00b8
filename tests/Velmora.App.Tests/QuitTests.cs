/*
 * Sends a signal to a running headless app and checks that it exits with code 0 after running the
 * script's quit callback exactly once, with the preference set in that callback written to disk.
 */
namespace Velmora.App.Tests;

public class QuitTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_during_a_headless_run_goes_through_the_applications_quit_once(string signal)
    {
        using var scripts = new TempFolder();
        using var data = new TempFolder();
        scripts.Write("Main.lua", """
            function Main() print("running") end
            function OnApplicationQuit()
              print("quit called")
              Preferences.SetString("Quit.Signal", "seen")
            end
            """);

        using var app = new AppProcess("--headless", "--scripts", scripts.Path, "--data-dir", data.Path);
        // No frame count is given, so the signal ends the run; waiting for this text first makes
        // sure Main has been reached.
        Assert.True(app.WaitForOutput("running"));
        app.Signal(signal);
        var (exitCode, output, errors) = app.WaitForExit();

        Assert.True(exitCode == 0, errors);
        Assert.Single(output.Split('\n'), l => l.Trim() == "quit called");
        Assert.Contains("\"Quit.Signal\"", File.ReadAllText(Path.Combine(data.Path, "preferences.json")));
    }
}
