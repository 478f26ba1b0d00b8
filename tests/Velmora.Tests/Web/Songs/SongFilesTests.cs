/*
 * Downloads lyrics and audio through HttpUtil and MusicResourceManager from a scripted peer and
 * checks the files, the callbacks and the request order. The download methods return routines, so
 * nothing is asserted until Start has handed them to GameMain and StepUntil has run them to their
 * callbacks. Callbacks add one line each to the shared _calls list, which serves both as the
 * signal to stop stepping and as the record of who finished first. Audio downloads run one at a
 * time, and several tests depend on that turn-taking.
 */
using System.IO.Compression;
using System.Text;
using Res;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>Song-file downloads into "Lrc/" and "Mp3/" against the loopback HTTP server.</summary>
public sealed class SongFilesTests : IDisposable
{
    /// <summary>
    /// One-second limits let the silent and stalling cases fail quickly, while the peer would hold
    /// those answers for five minutes.
    /// </summary>
    private readonly DownloadHarness _h = new(s => s with { Web = new WebLimits { FirstByte = TimeSpan.FromSeconds(1), Stall = TimeSpan.FromSeconds(1) } });
    private readonly List<string> _calls = [];

    public void Dispose() => _h.Dispose();

    private static string Lrc(string name) => Path.Combine(HttpUtil.GetLrcPath(), name + ".lrc");

    private static string Mp3(string name) => Path.Combine(HttpUtil.GetMp3Path(), name + ".mp3");

    private void Start(System.Collections.IEnumerator routine) => GameMain.Instance!.StartRoutine(routine);

    /// <summary>
    /// The label tells apart downloads that share a list: Cb("plain") called with "song1" records
    /// "plain ok song1", and Err records the same shape with "err".
    /// </summary>
    private Action<string> Cb(string who) => text => _calls.Add($"{who} ok {text}");

    private Action<string> Err(string who) => text => _calls.Add($"{who} err {text}");

    internal static byte[] ZipOf(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, since disposing it writes the zip's central
        // directory; without that the bytes are not a readable archive.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Each writer is closed before the next entry is created, because an archive in
                // Create mode allows one open entry stream at a time.
                using var writer = new StreamWriter(archive.CreateEntry(name).Open());
                writer.Write(text);
            }
        }
        return memory.ToArray();
    }

    [Fact]
    public void A_lyric_and_a_zipped_lyric_land_under_the_song_name_whatever_the_entry_is_called()
    {
        _h.Peer.Script("/a.lrc", HttpReply.Text("[00:01.00]hello"));
        _h.Peer.Script("/pack", HttpReply.Bytes(ZipOf(("inner/whatever.txt", "[00:02.00]zipped"))));
        Start(HttpUtil.DownloadLrc("song1", _h.Peer.Url("/a.lrc"), Cb("plain"), Err("plain")));
        // Only the query mentions a .zip here; the path has no extension, yet the body must still
        // be unpacked.
        Start(HttpUtil.DownloadLrc("song2", _h.Peer.Url("/pack?file=x.zip"), Cb("zip"), Err("zip")));
        _h.StepUntil(() => _calls.Count == 2);

        // Sorted, so the order in which the two lyrics finish does not matter.
        Assert.Equal(["plain ok song1", "zip ok song2"], _calls.Order());
        Assert.Equal("[00:01.00]hello", File.ReadAllText(Lrc("song1")));
        Assert.Equal("[00:02.00]zipped", File.ReadAllText(Lrc("song2")));
        // The full listing shows that the entry's own path, inner/whatever.txt, leaves no trace.
        Assert.Equal(["song1.lrc", "song2.lrc"], Directory.GetFiles(HttpUtil.GetLrcPath()).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_forbidden_page_is_no_lyric_but_the_same_page_sent_as_ok_is_saved_as_the_mp3()
    {
        _h.Peer.Script("/forbidden", HttpReply.Text("<html><title>403 Forbidden</title></html>"));
        Start(HttpUtil.DownloadLrc("s", _h.Peer.Url("/forbidden"), Cb("lrc"), Err("lrc")));
        Start(HttpUtil.DownloadMp3("s", _h.Peer.Url("/forbidden"), Cb("mp3"), Err("mp3")));
        _h.StepUntil(() => _calls.Count == 2);

        // The peer sends this page with its default success status, so the 403 in the message
        // comes from the page's text. The audio path makes no such check and saves the same body.
        Assert.Contains("lrc err 歌词下载失败：403", _calls);
        Assert.Contains("mp3 ok s", _calls);
        Assert.False(File.Exists(Lrc("s")));
        Assert.True(File.Exists(Mp3("s")));
    }

    public static TheoryData<string> ErrorAnswers => ["404", "500", "cut", "silent", "stalls"];

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public void An_error_answer_writes_nothing_keeps_the_old_file_and_frees_the_mp3_turn(string answer)
    {
        // Numbers become status codes with an error page as body. "silent" sends nothing in time
        // and runs into the FirstByte limit, while "stalls" sends 10 of 1000 bytes and then
        // pauses, which runs into Stall.
        var reply = answer switch
        {
            "cut" => HttpReply.Dropped,
            "silent" => HttpReply.Text("late") with { Delay = TimeSpan.FromMinutes(5) },
            "stalls" => HttpReply.CutPartway(new byte[1000], 10) with { HoldBeforeCut = TimeSpan.FromMinutes(5) },
            _ => HttpReply.Text("<h1>error page</h1>", int.Parse(answer)),
        };
        _h.Peer.Script("/bad", reply);
        _h.Peer.Script("/good.mp3", HttpReply.Bytes([1, 2, 3]));
        Directory.CreateDirectory(HttpUtil.GetLrcPath());
        // An existing lyric under the same name shows whether a failed download touches the file
        // it was meant to replace.
        File.WriteAllText(Lrc("kept"), "old lyric");
        Start(HttpUtil.DownloadLrc("kept", _h.Peer.Url("/bad"), Cb("lrc"), Err("lrc")));
        Start(HttpUtil.DownloadMp3("x", _h.Peer.Url("/bad"), Cb("mp3"), Err("mp3")));
        // Queued behind the failing "x", so it can finish only if the failure gives up the audio
        // turn.
        Start(HttpUtil.DownloadMp3("y", _h.Peer.Url("/good.mp3"), Cb("next"), Err("next")));
        _h.StepUntil(() => _calls.Count == 3);

        Assert.Single(_calls, c => c.StartsWith("lrc err "));
        Assert.Single(_calls, c => c.StartsWith("mp3 err "));
        // IndexOf gives -1 when "next ok y" is missing, which fails the comparison too; the
        // Assert.Single above has already ruled out -1 on the left.
        Assert.True(_calls.FindIndex(c => c.StartsWith("mp3 err ")) < _calls.IndexOf("next ok y"), "the next mp3 waits for its turn");
        Assert.Equal("old lyric", File.ReadAllText(Lrc("kept")));
        Assert.False(File.Exists(Mp3("x")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Mp3("y")));
        Assert.Empty(Directory.GetFiles(HttpUtil.GetMp3Path(), "*.part"));
    }

    /// <summary>
    /// The names cover climbing out of the folder, a subfolder, a backslash, a bare parent
    /// reference and an empty name. Each must end in the error callback for both lyric and audio.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("back\\slash")]
    [InlineData("..")]
    [InlineData("")]
    public void A_hostile_song_name_is_refused_before_any_request_or_write(string name)
    {
        _h.Peer.Script("/f.lrc", HttpReply.Text("x"));
        Start(HttpUtil.DownloadLrc(name, _h.Peer.Url("/f.lrc"), Cb("lrc"), Err("lrc")));
        Start(HttpUtil.DownloadMp3(name, _h.Peer.Url("/f.lrc"), Cb("mp3"), Err("mp3")));
        _h.StepUntil(() => _calls.Count == 2);

        Assert.All(_calls, c => Assert.Contains(" err ", c));
        Assert.Empty(_h.Peer.Requests);
        Assert.Contains(_h.Log.Entries, e => e.Text.Contains("is refused"));
        Assert.False(File.Exists(Path.Combine(_h.Folder.Data, "escape.lrc")));
        Assert.Equal("", HttpUtil.curMp3Url);
    }

    [Fact]
    public void Two_mp3_downloads_take_turns()
    {
        // The 200 ms delay makes the first answer the slower one, so downloads running side by
        // side would let "two" finish first. That is why the lists below are compared unsorted.
        _h.Peer.Script("/one.mp3", HttpReply.Bytes([1]) with { Delay = TimeSpan.FromMilliseconds(200) });
        _h.Peer.Script("/two.mp3", HttpReply.Bytes([2]));
        Start(HttpUtil.DownloadMp3("one", _h.Peer.Url("/one.mp3"), Cb("one"), Err("one")));
        Start(HttpUtil.DownloadMp3("two", _h.Peer.Url("/two.mp3"), Cb("two"), Err("two")));
        _h.StepUntil(() => _calls.Count == 2);

        Assert.Equal(["one ok one", "two ok two"], _calls);
        var requests = _h.Peer.Requests;
        Assert.Equal(["/one.mp3", "/two.mp3"], requests.Select(r => r.Path));
    }

    [Fact]
    public void Preparing_a_song_fetches_the_lyric_then_the_audio_and_a_hostile_code_is_refused()
    {
        _h.Peer.Script("/s.lrc", HttpReply.Text("[00:00.00]la"));
        _h.Peer.Script("/s.mp3", HttpReply.Bytes([7, 7]));
        var manager = MusicResourceManager.Instance!;
        manager.PrepareMusic("A1", _h.Peer.Url("/s.mp3"), _h.Peer.Url("/s.lrc"));
        // Checked before any step: the manager counts as downloading as soon as PrepareMusic
        // returns.
        Assert.True(manager.Downloading());
        _h.StepUntil(() => !manager.Downloading());

        Assert.Equal(["/s.lrc", "/s.mp3"], _h.Peer.Requests.Select(r => r.Path));
        Assert.Equal("[00:00.00]la", File.ReadAllText(Lrc("A1")));
        Assert.Equal([7, 7], File.ReadAllBytes(Mp3("A1")));

        manager.PrepareMusic("../../A2", _h.Peer.Url("/s.mp3"), _h.Peer.Url("/s.lrc"));
        // No step comes in between, so the code is refused inside PrepareMusic itself.
        Assert.False(manager.Downloading());
        manager.DeleteMusicFile("../A1");
        Assert.True(File.Exists(Mp3("A1")));
        manager.DeleteMusicFile("B9");
        Assert.NotNull(manager.GetMusicModel("B9"));
        manager.DeleteMusicFile("A1");
        Assert.False(File.Exists(Mp3("A1")));
        Assert.False(File.Exists(Lrc("A1")));
        // Deleting A1 removes its files but keeps its entry, and B9 is listed without ever being
        // prepared. The two codes containing "../" were not added.
        Assert.Equal(["A1", "B9"], manager.list.Select(m => m.songCode));
    }
}
