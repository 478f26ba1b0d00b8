/*
 * Checks how command-line arguments turn into an AppOptions value, by calling Parse in the test
 * process without starting the app. A refused command line gives null and puts the reason in the
 * out parameter; an accepted one gives an object that is compared whole or by one property.
 */
using Velmora.App;

namespace Velmora.App.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// Each row pairs a command line with the exact message, so rewording a message in the parser
    /// means changing it here as well.
    /// </summary>
    public static TheoryData<string[], string?> Mistakes => new()
    {
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "0"], "--frames needs a whole number above 0, not '0'" },
        { ["--frames", "ten"], "--frames needs a whole number above 0, not 'ten'" },
        { ["--scripts", "/no/such/folder"], "--scripts: no folder '/no/such/folder'" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot needs the window; it cannot be used with --headless" },
        { ["--write-api"], "--write-api needs a value" },
        { ["--fast"], "unknown option '--fast'" },
        { ["--voice-relay", "70000"], "--voice-relay needs a port, or an IP address and a port, not '70000'" },
        { ["--voice-relay", "here"], "--voice-relay needs a port, or an IP address and a port, not 'here'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_are_refused_with_the_reason(string[] args, string? reason)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Options_are_read()
    {
        string scripts = Directory.CreateTempSubdirectory().FullName;
        var options = AppOptions.Parse(["--headless", "--frames", "5", "--scripts", scripts, "--data-dir", "d", "--log"], out _)!;
        // The comparison is by value over the whole object, so an option that lands in the wrong
        // constructor argument fails here too.
        Assert.Equal(new AppOptions(true, 5, scripts, "d", null, true), options);

        var shot = AppOptions.Parse(["--screenshot", "s.png"], out _)!;
        Assert.Equal(AppOptions.ScreenshotFrames, shot.Frames);

        Assert.Equal("docs/api.md", AppOptions.Parse(["--write-api", "docs/api.md"], out _)!.ApiReferencePath);
        Assert.True(AppOptions.Parse(["--landscape"], out _)!.Landscape);
        // A non-recursive delete is enough because nothing is written into the folder; it exists
        // since --scripts refuses a folder that is missing.
        Directory.Delete(scripts);
    }

    [Theory]
    [InlineData("4100", "127.0.0.1:4100")]
    [InlineData("0", "127.0.0.1:0")]
    [InlineData("127.0.0.2:4100", "127.0.0.2:4100")]
    public void The_voice_relay_listens_on_loopback_unless_given_an_address(string value, string endpoint) =>
        Assert.Equal(endpoint, AppOptions.Parse(["--voice-relay", value], out _)!.VoiceRelay!.ToString());
}
