/*
 * Checks how message names, storage keys and local paths are built from a user id and a clock, and
 * which names and ids are refused. Refusal shows as false or null, not as an exception.
 */
namespace Velmora.Tests.Audio;

public sealed class VoiceMessageNamesTests
{
    [Fact]
    public void The_name_joins_the_local_date_the_user_id_and_the_unix_seconds()
    {
        // The 900 ms must be dropped, not rounded: rounding up would give 1798761600 and move the
        // name into the next year.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 31, 23, 59, 59, 900, TimeSpan.Zero));

        Assert.Equal(1_798_761_599, VoiceMessageNames.UnixSeconds(clock.GetUtcNow()));
        Assert.Equal("20261231/u_1-x1798761599.mp3", VoiceMessageNames.Build("u_1-x", clock));
        Assert.Equal("voice/20261231/u_1-x1798761599.mp3", VoiceMessageNames.Key("20261231/u_1-x1798761599.mp3"));
        Assert.Equal("/data/WebResource/1798761599.wav", VoiceMessageNames.TempWavPath("/data/WebResource/", clock));
        Assert.Equal("/data/WebResource/Voice/20261231/u1.mp3", VoiceMessageNames.LocalPath("/data/WebResource/", "20261231/u1.mp3"));
    }

    /// <summary>
    /// The case ending in a newline matters because a regular expression's $ also matches before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../../etc/passwd")]
    [InlineData("20260304/../../x.mp3")]
    [InlineData("20260304/a b.mp3")]
    [InlineData("20260304/a.mp3\n")]
    [InlineData("/20260304/a.mp3")]
    [InlineData("2026030/a.mp3")]
    [InlineData("20260304/a.wav")]
    [InlineData("20260304\\a.mp3")]
    [InlineData("20260304/a%2F.mp3")]
    [InlineData("20260304/sub/a.mp3")]
    public void Names_of_any_other_form_are_refused(string? name)
    {
        Assert.False(VoiceMessageNames.IsMessageName(name));
        // A null path keeps a refused name from reaching the file system.
        Assert.Null(VoiceMessageNames.LocalPath("/data/WebResource/", name));
    }

    /// <summary>
    /// The last case is a letter, but not an ASCII one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("ü")]
    public void User_ids_of_other_characters_build_no_name(string? uid) =>
        Assert.Null(VoiceMessageNames.Build(uid, TimeProvider.System));
}
