/*
 * Checks the parser for karaoke XML, in which sentences hold timed tones and raps are timed as a
 * whole. Documents are written to a temporary folder, parsed, and compared line by line, including
 * the links between lines and the last-line flag. Times are seconds in the file and whole
 * milliseconds in the result. Failures give null rather than an exception, and LogCapture shows
 * which of them are also logged. The last tests call the number and text helpers directly.
 */
using System.Globalization;
using Lrcview;

namespace Velmora.Tests.Audio;

public sealed class LrcLoadMiguUtilsTests : IDisposable
{
    /// <summary>
    /// Covers the odd cases in one document: a pitch that is no number, text outside a word
    /// element, two words in one tone, missing and differing lang values, an element that is not a
    /// line, and a rap with nested markup.
    /// </summary>
    private const string Song = """
        <?xml version="1.0" encoding="utf-8"?>
        <song>
          <general><name>Song</name><singer>Singer</singer><type>x</type><mode_type>1</mode_type></general>
          <midi_lrc>
            <paragraph>
              <sentence mode="1">
                <tone begin="1.0" end="1.4" pitch="60"><word>你</word></tone>
                <tone begin="1.4" end="2.0" pitch="x" lang="1">loose<word>好</word><word>!</word></tone>
                <tone begin="2.1" end="3.0" lang="2" pronounce="a"><word>la</word></tone>
              </sentence>
              <comment>not a line</comment>
            </paragraph>
            <paragraph>
              <rap begin="4.5" end="6.25">rap <b>text</b></rap>
              <sentence><tone begin="7" end="8" lang="0"><word>end</word></tone></sentence>
            </paragraph>
          </midi_lrc>
        </song>
        """;

    private readonly LyricFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Reads_sentences_tones_and_raps_in_document_order()
    {
        LrcData data = LrcLoadMiguUtils.parseLrc(_folder.Write("song.xml", Song))!;

        Assert.Equal(ELrcType.Migu, data.eLrcType);
        List<LrcEntryData> lines = data.entrys;
        Assert.Equal(3, lines.Count);

        LrcEntryData first = lines[0];
        // The sentence has no times of its own; they come from the begin of its first tone and the
        // end of its last.
        Assert.Equal((1000L, 3000L), (first.begin, first.end));
        // The sentence takes all the text inside it, "loose" included, while a tone's word joins
        // only its word elements, which gives "好!".
        Assert.Equal("你loose好!la", first.sentence);
        Assert.Equal(["你", "好!", "la"], first.tones.Select(t => t.word));
        Assert.Equal([(1000L, 1400L), (1400L, 2000L), (2100L, 3000L)], first.tones.Select(t => (t.begin, t.end)));
        // The pitch "x" and the missing pitch both become 0.
        Assert.Equal([60, 0, 0], first.tones.Select(t => t.pitch));
        // A missing lang and "1" give Chinese, "2" gives English, and the "0" in the last line
        // gives English too.
        Assert.Equal([LrcLang.Chinese, LrcLang.Chinese, LrcLang.English], first.tones.Select(t => t.lang));

        LrcEntryData rap = lines[1];
        // A rap has no tones, so its times come from its own attributes.
        Assert.Empty(rap.tones);
        Assert.Equal((4500L, 6250L), (rap.begin, rap.end));
        Assert.Equal("rap text", rap.sentence);

        Assert.Equal(LrcLang.English, lines[2].tones[0].lang);
        Assert.Equal([false, false, true], lines.Select(l => l.isLast));
        Assert.Same(lines[1], lines[0].next);
        Assert.Same(lines[2], lines[1].next);
        Assert.Null(lines[2].next);
    }

    /// <summary>
    /// Truncation is toward zero: 0.0015 s is 1.5 ms and gives 1, and the negative gives -1. Text
    /// with a comma is not a number here and gives 0.
    /// </summary>
    public static TheoryData<string, long> TimeCases => new()
    {
        { "1.5", 1500 },
        { "0.0015", 1 },
        { "12.345", 12345 },
        { "12.9", 12900 },
        { "7", 7000 },
        { "-0.0015", -1 },
        { " 2.5 ", 2500 },
        { "1e1", 10000 },
        { "1,5", 0 },
        { "1.500,0", 0 },
        { "abc", 0 },
        { "", 0 },
    };

    /// <summary>The files use a point whatever the machine's format, so each case is read under a comma-decimal culture too.</summary>
    [Theory]
    [MemberData(nameof(TimeCases))]
    public void Tone_times_are_seconds_multiplied_in_single_precision_and_truncated(string seconds, long millis)
    {
        var file = _folder.Write("time.xml", $"""<song><midi_lrc><paragraph><sentence><tone begin="{seconds}" end="{seconds}"/></sentence></paragraph></midi_lrc></song>""");
        // InvariantCulture is read-only, so a clone is changed. With both separators swapped, a
        // parser that followed the current culture would misread "1.5" and accept "1,5" as 1500.
        var commaDecimal = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaDecimal.NumberFormat.NumberDecimalSeparator = ",";
        commaDecimal.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo before = CultureInfo.CurrentCulture;

        foreach (CultureInfo culture in new[] { CultureInfo.InvariantCulture, commaDecimal })
        {
            CultureInfo.CurrentCulture = culture;
            try
            {
                LrcEntryData.Tone tone = LrcLoadMiguUtils.parseLrc(file)!.entrys[0].tones[0];
                Assert.Equal((millis, millis), (tone.begin, tone.end));
            }
            finally
            {
                // Restored even when an assertion fails, so the comma format does not leak into
                // other tests on this thread.
                CultureInfo.CurrentCulture = before;
            }
        }
    }

    [Fact]
    public void An_absent_time_counts_as_zero_and_Song_is_accepted_as_root()
    {
        // The tone lacks a begin, which makes the line start at 0 while its end is still 2000.
        var file = _folder.Write("song.xml", """<Song><midi_lrc><paragraph><sentence><tone end="2"/></sentence></paragraph></midi_lrc></Song>""");

        LrcEntryData line = Assert.Single(LrcLoadMiguUtils.parseLrc(file)!.entrys);

        Assert.Equal((0L, 2000L), (line.begin, line.end));
        Assert.True(line.isLast);
    }

    [Fact]
    public void A_document_without_midi_lrc_gives_null_without_a_log_line()
    {
        using var log = new LogCapture();

        // A valid root without the lyric section is treated as having no lyrics, not as an error,
        // so the log stays empty.
        Assert.Null(LrcLoadMiguUtils.parseLrc(_folder.Write("song.xml", "<song><general/></song>")));

        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// In contrast to a missing midi_lrc, one that holds no lines is an error. The two entity
    /// cases, one expanding to 100 characters and one pointing at a local file, must be refused
    /// instead of having their text put into a lyric line.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "malformed", "<song><midi_lrc>" },
        { "no lines", "<song><midi_lrc><paragraph/></midi_lrc></song>" },
        { "wrong root", "<lyrics><midi_lrc/></lyrics>" },
        { "entity expansion", """
            <?xml version="1.0"?>
            <!DOCTYPE song [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]>
            <song><midi_lrc><paragraph><sentence>&b;<tone begin="1" end="2"/></sentence></paragraph></midi_lrc></song>
            """ },
        { "outside entity", """
            <?xml version="1.0"?>
            <!DOCTYPE song [<!ENTITY x SYSTEM "file:///etc/hostname">]>
            <song><midi_lrc><paragraph><rap begin="1" end="2">&x;</rap></paragraph></midi_lrc></song>
            """ },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_gives_null_and_logs_the_error_with_the_path(string name, string content)
    {
        var file = _folder.Write(name + ".xml", content);
        using var log = new LogCapture();

        Assert.Null(LrcLoadMiguUtils.parseLrc(file));

        // Other messages may be logged as well, so only the one with this prefix is counted.
        string error = Assert.Single(log.Messages, m => m.StartsWith("XML parseLrc error:", StringComparison.Ordinal));
        Assert.EndsWith(",lrcFile:" + file.FullName, error);
    }

    [Fact]
    public void A_missing_root_is_named_in_the_log()
    {
        using var log = new LogCapture();

        Assert.Null(LrcLoadMiguUtils.parseLrc(_folder.Write("other.xml", "<lyrics/>")));

        // Logged in addition to the general parse error, so that a wrong root can be told from
        // broken XML.
        Assert.Contains("LRC Cannot find song", log.Messages);
    }

    [Fact]
    public void A_missing_file_gives_null()
    {
        Assert.Null(LrcLoadMiguUtils.parseLrc(_folder.Missing("none.xml")));
        Assert.Null(LrcLoadMiguUtils.parseLrc(null));
    }

    /// <summary>
    /// The whole text must fit the type: "1.5" as a long gives 0, not 1.
    /// </summary>
    [Theory]
    [InlineData("42", 42L, 42f)]
    [InlineData("-7", -7L, -7f)]
    [InlineData("1.5", 0L, 1.5f)]
    [InlineData("abc", 0L, 0f)]
    [InlineData("", 0L, 0f)]
    public void Number_routines_give_zero_for_what_is_not_a_number(string text, long asLong, float asFloat)
    {
        Assert.Equal(asLong, LrcLoadMiguUtils.Long_parseLong(text));
        Assert.Equal(asFloat, LrcLoadMiguUtils.Float_parseFloat(text));
    }

    [Fact]
    public void Read_text_joins_only_the_word_children()
    {
        var document = new System.Xml.XmlDocument();
        document.LoadXml("<tone>loose<word>fly</word><note>x</note><word>ing</word></tone>");
        // The loose text and the note are left out, and the words join without a space.
        Assert.Equal("flying", LrcLoadMiguUtils.readText(document.DocumentElement!));
    }
}
