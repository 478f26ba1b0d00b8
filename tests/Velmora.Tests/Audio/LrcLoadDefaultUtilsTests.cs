/*
 * Checks the parser for bracket-timed text lyrics by writing small files to a temporary folder and
 * reading the lines back. An accepted text line becomes one entry with one tone that holds its
 * words. Ends are not in the file: a line ends where the next one begins, and the last gets ten
 * seconds. Lines are linked through next in file order, whatever their times.
 */
using Lrcview;

namespace Velmora.Tests.Audio;

public sealed class LrcLoadDefaultUtilsTests : IDisposable
{
    private readonly LyricFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A null begin marks a line that is skipped. Two fraction digits are hundredths and three are
    /// milliseconds, so 01:02.50 is 60000 + 2000 + 500 = 62500. Seconds may pass 59, but one-digit
    /// minutes are refused. A second tag is dropped when text follows it and becomes the word when
    /// nothing does. Outer blanks are trimmed; a blank after the tag stays.
    /// </summary>
    public static TheoryData<string, long?, string?> TagCases => new()
    {
        { "[01:02.50]Hello", 62500, "Hello" },
        { "[01:02.500]Hello", 62500, "Hello" },
        { "[00:01.05]x", 1050, "x" },
        { "[00:01.005]x", 1005, "x" },
        { "[00:75.00]x", 75000, "x" },
        { "[00:01.00]你好", 1000, "你好" },
        { "[00:10.00][00:50.00]Refrain", 10000, "Refrain" },
        { "[00:10.00][00:50.00]", 10000, "[00:50.00]" },
        { "  [00:01.00] Hi  ", 1000, " Hi" },
        { "lead [00:02.00]x", 2000, "x" },
        { "[01:02.5]Hello", null, null },
        { "[1:02.50]Hello", null, null },
        { "[01:02.5000]Hello", null, null },
        { "[ti:Title]", null, null },
        { "[00:10.00]", null, null },
        { "Hello[00:10.00]", null, null },
        { "   ", null, null },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void A_text_line_gives_one_line_timed_by_its_first_tag_or_is_skipped(string text, long? begin, string? word)
    {
        LrcData data = LrcLoadDefaultUtils.parseLrc(_folder.Write("song.lrc", text + "\n"))!;

        Assert.Equal(ELrcType.Default, data.eLrcType);
        if (begin is null)
        {
            Assert.Empty(data.entrys);
            return;
        }
        LrcEntryData line = Assert.Single(data.entrys);
        LrcEntryData.Tone tone = Assert.Single(line.tones);
        Assert.Equal(begin, tone.begin);
        Assert.Equal(word, tone.word);
        Assert.Equal(LrcLang.Chinese, tone.lang);
        // The text is held in the tone's word, and the line's sentence stays unset.
        Assert.Null(line.sentence);
    }

    [Fact]
    public void Lines_end_where_the_next_begins_and_the_last_runs_ten_seconds()
    {
        // The title tag and the blank line make no entries, so they do not disturb the ends or the
        // links.
        var file = _folder.Write("song.lrc", "[ti:Song]\r\n[00:01.00]one\r\n\r\n[00:05.00]two\r\n[00:09.00]three\r\n");

        List<LrcEntryData> lines = LrcLoadDefaultUtils.parseLrc(file)!.entrys;

        // The last end is 9000 + 10000 = 19000.
        Assert.Equal([(1000L, 5000L), (5000L, 9000L), (9000L, 19000L)], lines.Select(l => (l.begin, l.end)));
        // The tone must get the same end as its line, or progress within the line would be wrong.
        Assert.Equal([5000L, 9000L, 19000L], lines.Select(l => l.tones[0].end));
        Assert.Equal([false, false, true], lines.Select(l => l.isLast));
        Assert.Same(lines[1], lines[0].next);
        Assert.Same(lines[2], lines[1].next);
        Assert.Null(lines[2].next);
    }

    [Fact]
    public void A_one_line_file_spans_ten_seconds_and_is_last()
    {
        LrcEntryData line = Assert.Single(LrcLoadDefaultUtils.parseLrc(_folder.Write("one.lrc", "[00:03.00]only"))!.entrys);

        Assert.Equal((3000L, 13000L), (line.begin, line.end));
        Assert.True(line.isLast);
        Assert.Null(line.next);
    }

    [Fact]
    public void Lines_out_of_time_order_keep_file_order_and_may_end_before_they_begin()
    {
        var file = _folder.Write("song.lrc", "[00:05.00]late\n[00:01.00]early\n");

        List<LrcEntryData> lines = LrcLoadDefaultUtils.parseLrc(file)!.entrys;

        Assert.Equal(["late", "early"], lines.Select(l => l.tones[0].word));
        // The end is copied from the next line's begin without sorting, so here it is 1000, before
        // the begin of 5000. Code that uses the span must cope with a negative length.
        Assert.Equal((5000L, 1000L), (lines[0].begin, lines[0].end));
    }

    [Fact]
    public void A_missing_file_gives_null()
    {
        Assert.Null(LrcLoadDefaultUtils.parseLrc(_folder.Missing("none.lrc")));
        Assert.Null(LrcLoadDefaultUtils.parseLrc(null));
    }
}
