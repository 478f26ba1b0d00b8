/*
 * Checks which DebugLog calls write at a given level, and that the text comes out as formatted.
 * Each test makes a SystemFixture, sets the static DebugLog.Level and reads the result from the
 * fixture's log or a thrown exception.
 */
using Velmora.Engine;

namespace Velmora.Tests.core;

public class DebugLogTests
{
    public static TheoryData<LogLevel, string[]> Levels => new()
    {
        { LogLevel.None, [] },
        { LogLevel.Exception, ["Exception"] },
        { LogLevel.Warning, ["Warning:warn 1", "Error:err 2", "Exception"] },
        { LogLevel.Normal, ["Info:info 0", "Warning:warn 1", "Error:err 2", "Exception"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Writes_what_the_level_allows_exactly_as_formatted(LogLevel level, string[] expected)
    {
        using var fx = new SystemFixture();
        DebugLog.Level = level;

        DebugLog.Info("info {0}", 0);
        // A null format writes nothing, so no row expects an entry for it, even at Normal.
        DebugLog.Info(null, 1);
        DebugLog.Warning("warn {0}", 1);
        DebugLog.Error("err {0}", 2);
        DebugLog.Exception(new InvalidOperationException("bad"));

        var written = fx.Log.Select(e => e.Kind == LogKind.Exception ? "Exception" : $"{e.Kind}:{e.Text}");
        Assert.Equal(expected, written);
    }

    [Fact]
    public void A_message_below_the_level_is_not_formatted()
    {
        using var fx = new SystemFixture();
        DebugLog.Level = LogLevel.Error;
        // The bad placeholder would throw if formatted, so passing this line proves the level is
        // checked first.
        DebugLog.Info("{5} has no argument");
        Assert.Throws<FormatException>(() => DebugLog.Error("{5} has no argument"));
    }
}
