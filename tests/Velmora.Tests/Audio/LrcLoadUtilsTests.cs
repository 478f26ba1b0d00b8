/*
 * Checks how a lyric file is matched to a parser and how background parsing reports back.
 * GetLrcType looks only at the first line, and parse uses its answer unless the caller names a
 * type. parseAsync runs on a pool thread and hands the result, or null on failure, to a callback.
 * Exceptions on that path are logged rather than thrown to the awaiting caller.
 */
using Lrcview;

namespace Velmora.Tests.Audio;

public sealed class LrcLoadUtilsTests : IDisposable
{
    private const string KaraokeXml = """
        <?xml version="1.0" encoding="utf-8"?>
        <song><midi_lrc><paragraph><sentence><tone begin="1" end="2"><word>la</word></tone></sentence></paragraph></midi_lrc></song>
        """;

    /// <summary>
    /// One value per thread: a callback run inside the call, on the test's thread, would see true,
    /// while one on another thread sees false.
    /// </summary>
    [ThreadStatic]
    private static bool _insideTheCall;

    private readonly LyricFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A lower-case "xml" anywhere in the first line is enough, even in a comment. Upper case does
    /// not count, nor does a declaration on the second line, and an empty file falls to Default.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<song/>", ELrcType.Migu)]
    [InlineData("<song> <!-- xml -->", ELrcType.Migu)]
    [InlineData("<?XML version=\"1.0\"?>", ELrcType.Default)]
    [InlineData("<song>\n<?xml version=\"1.0\"?>", ELrcType.Default)]
    [InlineData("[00:01.00]text", ELrcType.Default)]
    [InlineData("", ELrcType.Default)]
    public void The_format_is_chosen_by_xml_in_the_first_line(string content, ELrcType type)
    {
        Assert.Equal(type, LrcLoadUtils.GetLrcType(_folder.Write("song", content)));
    }

    [Fact]
    public void Parse_detects_the_format_and_uses_its_parser()
    {
        var xml = _folder.Write("song.xml", KaraokeXml);
        // Cuts off the first line, which holds the only "xml", so detection takes the rest for
        // plain text.
        var xmlWithoutDeclaration = _folder.Write("plain.xml", KaraokeXml[(KaraokeXml.IndexOf('\n') + 1)..]);
        var lrc = _folder.Write("song.lrc", "[00:01.00]la");

        Assert.Equal(ELrcType.Migu, LrcLoadUtils.parse(xml)!.eLrcType);
        Assert.Equal("la", LrcLoadUtils.parse(lrc)!.entrys[0].tones[0].word);
        LrcData readAsLrc = LrcLoadUtils.parse(xmlWithoutDeclaration)!;
        Assert.Equal(ELrcType.Default, readAsLrc.eLrcType);
        // The wrong parser gives an empty result rather than null; naming the type, as in the next
        // line, skips detection and finds the sentence.
        Assert.Empty(readAsLrc.entrys);
        Assert.Single(LrcLoadUtils.parse(ELrcType.Migu, xmlWithoutDeclaration)!.entrys);
        // A value outside the enum has no parser and gives null.
        Assert.Null(LrcLoadUtils.parse((ELrcType)3, lrc));
    }

    public static TheoryData<string> AsyncCases => ["good", "malformed", "missing"];

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public async Task ParseAsync_calls_back_once_on_a_worker_thread(string kind)
    {
        FileInfo file = kind switch
        {
            "good" => _folder.Write("song.xml", KaraokeXml),
            "malformed" => _folder.Write("song.xml", "<?xml version=\"1.0\"?><song>"),
            _ => _folder.Missing("song.xml"),
        };
        var calls = new List<(LrcData? Data, bool PoolThread, bool InsideTheCall)>();
        using var log = new LogCapture();

        // The pool may hand the worker the very thread this test ran on once it awaits, so what
        // counts is that the callback does not run inside the call.
        _insideTheCall = true;
        var parsing = LrcLoadUtils.parseAsync(file, data =>
        {
            lock (calls)
            {
                calls.Add((data, Thread.CurrentThread.IsThreadPoolThread, _insideTheCall));
            }
        });
        // Cleared before the await, because after it the pool may reuse this thread for the
        // callback.
        _insideTheCall = false;
        await parsing;

        var call = Assert.Single(calls);
        Assert.True(call.PoolThread);
        Assert.False(call.InsideTheCall);
        // Malformed and missing files still call back once, with null, so a caller waiting on the
        // callback is not left hanging.
        Assert.Equal(kind == "good", call.Data is not null);
        if (kind == "missing")
        {
            Assert.Single(log.Messages, m => m.StartsWith("解析歌词异常：", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_once_and_not_called_again()
    {
        int calls = 0;
        using var log = new LogCapture();

        await LrcLoadUtils.parseAsync(_folder.Write("song.lrc", "[00:01.00]la"), _ =>
        {
            // The callback runs on a worker thread, hence the atomic increment.
            Interlocked.Increment(ref calls);
            throw new InvalidOperationException("boom");
        });

        Assert.Equal(1, calls);
        // The await above completes normally, so this entry is the only trace of the exception. A
        // second call with null after the failure would have raised the count to 2.
        Assert.Equal(["解析歌词异常：boom"], log.Messages);
    }
}
