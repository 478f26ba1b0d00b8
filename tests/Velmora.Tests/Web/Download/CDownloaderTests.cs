/*
 * Runs CDownloader through real loopback HTTP exchanges and checks three things after each: its
 * end state, the target file and the ".temp" resume file beside it. A test lays out files on disk,
 * gives the peer its replies, then calls Run, which steps the world until the transfer has ended.
 * The peer's request log shows which byte range was asked for. Each test case gets its own
 * harness, so files and replies do not carry over, and two attempts within one test share them.
 */
using System.Security.Cryptography;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The resumable transfer against the loopback HTTP server.</summary>
public sealed class CDownloaderTests : IDisposable
{
    private readonly DownloadHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Send only starts the transfer, and stepping frames carries it on, so this steps until the
    /// callback fires. The callback comes for a failure as well as a success, so a caller must look
    /// at State before it trusts the target. A callback that never comes fails the test through the
    /// time limit in StepUntil.
    /// </summary>
    private CDownloader Run(string path, string target, string md5Tag = "")
    {
        var downloader = CDownloader.CreateWebDown(_h.Host.World, _h.Peer.Url(path), CDownloader.GET);
        downloader.FilePath = target;
        downloader.Md5Tag = md5Tag;
        bool ended = false;
        downloader.Send(_ => ended = true);
        _h.StepUntil(() => ended);
        return downloader;
    }

    /// <summary>
    /// The second row is a 3,145,733 byte file cut after 1,048,909 bytes, so neither the kept part
    /// nor the rest ends on a round block border.
    /// </summary>
    [Theory]
    [InlineData(200_000, 1000)]
    // Several of the transfer's blocks on each side of the cut.
    [InlineData(3 * 1024 * 1024 + 5, 1024 * 1024 + 333)]
    public void A_cut_transfer_keeps_its_bytes_and_the_next_attempt_asks_for_the_rest_and_gives_the_exact_file(int size, int cut)
    {
        byte[] data = DownloadHarness.Content(size);
        string target = _h.PathIn("song.bin");
        _h.Peer.Script("/f", HttpReply.CutPartway(data, cut));

        var first = Run("/f", target);
        Assert.Equal(CDownloader.DownState.Fail, first.State);
        Assert.NotNull(first.Error);
        // Clear must leave the partial bytes on disk, since the next attempt can only resume from
        // what is still in the ".temp" file.
        first.Clear();
        Assert.False(File.Exists(target));
        Assert.Equal(data[..cut], File.ReadAllBytes(target + ".temp"));

        // The script is emptied first, so that the second attempt is answered from the served file
        // and not by the cut reply again.
        _h.Peer.Script("/f", []);
        _h.Peer.Serve("/f", data);
        var second = Run("/f", target);

        Assert.Equal(CDownloader.DownState.Success, second.State);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
        Assert.Equal(data.Length, second.TotalLength);
        Assert.Equal(1f, second.Progress);
        var requests = _h.Peer.RequestsTo("/f");
        Assert.False(requests[0].Headers.ContainsKey("Range"));
        // Offsets count from zero, so the length of the kept file is also the first missing byte:
        // 1000 kept bytes give "bytes=1000-".
        Assert.Equal($"bytes={cut}-", requests[1].Headers["Range"]);
    }

    /// <summary>
    /// Each row answers a request for the bytes from 1000 on, where "bytes 1000-49999/50000" with
    /// 49,000 bytes would be right. The second row has the right length but no header to prove its
    /// position, and the last announces 1000 bytes but sends 1001.
    /// </summary>
    public static TheoryData<string, string?, int> WrongParts => new()
    {
        { "another start", "bytes 0-49999/50000", 50_000 },
        { "no range", null, 49_000 },
        { "a range to the wrong end", "bytes 1000-29999/50000", 29_000 },
        { "more bytes than the range", "bytes 1000-1999/50000", 1001 },
    };

    [Theory]
    [MemberData(nameof(WrongParts))]
    public void A_206_that_is_not_the_asked_part_fails_and_keeps_the_resume_file(string answer, string? contentRange, int bodyLength)
    {
        // Seed 5 makes the kept bytes differ from the reply's, which use the default seed, so any
        // write into the resume file would show in the last comparison.
        byte[] kept = DownloadHarness.Content(1000, seed: 5);
        string target = _h.PathIn("r.bin");
        File.WriteAllBytes(target + ".temp", kept);
        var headers = contentRange is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Content-Range"] = contentRange };
        _h.Peer.Script("/f", HttpReply.Bytes(DownloadHarness.Content(bodyLength)) with { Status = 206, Headers = headers });

        var downloader = Run("/f", target);

        Assert.Equal(CDownloader.DownState.Fail, downloader.State);
        Assert.Contains("206", downloader.Error);
        Assert.False(File.Exists(target), answer);
        Assert.Equal(kept, File.ReadAllBytes(target + ".temp"));
    }

    [Fact]
    public void A_server_that_ignores_the_range_still_gives_the_exact_file()
    {
        byte[] data = DownloadHarness.Content(50_000);
        string target = _h.PathIn("a.bin");
        // These 3000 bytes come from another seed and are not the start of the real file.
        // Appending the reply to them, or keeping them as a prefix, would break the comparison, so
        // the downloader has to start over when all 50,000 bytes come back.
        File.WriteAllBytes(target + ".temp", DownloadHarness.Content(3000, seed: 99));
        _h.Peer.Script("/f", HttpReply.Bytes(data));

        var downloader = Run("/f", target);

        Assert.Equal(CDownloader.DownState.Success, downloader.State);
        Assert.Equal("bytes=3000-", _h.Peer.RequestsTo("/f")[0].Headers["Range"]);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(data.Length, downloader.TotalLength);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(416)]
    [InlineData(500)]
    public void An_error_page_never_lands_in_the_resume_file_nor_replaces_the_target(int status)
    {
        byte[] data = DownloadHarness.Content(10_000);
        string target = _h.PathIn("b.bin");
        File.WriteAllText(target, "old copy");
        File.WriteAllBytes(target + ".temp", data[..4000]);
        _h.Peer.Script("/f", HttpReply.Text("<html>error page</html>", status));

        var downloader = Run("/f", target);

        Assert.Equal(CDownloader.DownState.Fail, downloader.State);
        // The files are read after Clear, so the check covers the cleanup as well as the failed
        // transfer itself.
        downloader.Clear();
        Assert.Equal(data[..4000], File.ReadAllBytes(target + ".temp"));
        Assert.Equal("old copy", File.ReadAllText(target));
    }

    /// <summary>
    /// With no surplus the resume file already holds all 10,000 bytes and the request starts just
    /// past the end. Length alone decides when there is no tag; with a tag the MD5 must match too.
    /// With 100 extra bytes the file is longer than the server's and cannot be taken.
    /// </summary>
    [Theory]
    [InlineData("", 0, true)]
    [InlineData("right", 0, true)]
    [InlineData("wrong", 0, false)]
    [InlineData("", 100, false)]
    public void A_resume_file_that_reaches_the_end_is_taken_as_the_file_when_its_length_and_md5_match(string tag, int extra, bool taken)
    {
        byte[] data = DownloadHarness.Content(10_000);
        string target = _h.PathIn("d.bin");
        string md5Tag = tag switch
        {
            "right" => Convert.ToHexStringLower(MD5.HashData(data)),
            "wrong" => Convert.ToHexStringLower(MD5.HashData(data[1..])),
            _ => "",
        };
        // The name must match the one the downloader builds, where a tag adds "_" and itself
        // before ".temp". Otherwise it would find nothing to resume and send no Range header.
        string temp = md5Tag.Length == 0 ? target + ".temp" : target + "_" + md5Tag + ".temp";
        File.WriteAllBytes(temp, [.. data, .. new byte[extra]]);
        _h.Peer.Serve("/f", data);

        var first = Run("/f", target, md5Tag);
        Assert.Equal($"bytes={data.Length + extra}-", _h.Peer.RequestsTo("/f")[0].Headers["Range"]);
        if (taken)
        {
            Assert.Equal(CDownloader.DownState.Success, first.State);
            Assert.Equal(1f, first.Progress);
            Assert.Equal(data, File.ReadAllBytes(target));
            Assert.False(File.Exists(temp));
            return;
        }
        // A resume file that cannot be the start of the file is dropped, so the next attempt fetches it whole.
        Assert.Equal(CDownloader.DownState.Fail, first.State);
        Assert.False(File.Exists(target));
        Assert.Contains(_h.Log.Entries, e => e.Text.Contains("the resume file is dropped"));
        first.Clear();
        var second = Run("/f", target, md5Tag);
        Assert.Equal(CDownloader.DownState.Success, second.State);
        Assert.False(_h.Peer.RequestsTo("/f")[1].Headers.ContainsKey("Range"));
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_tag_gives_its_own_partial_file_and_a_running_downloader_ignores_a_second_send()
    {
        byte[] data = DownloadHarness.Content(5000);
        string target = _h.PathIn("c.bin");
        // This partial file belongs to tag t2. The download under t1 must neither resume from it
        // nor change it.
        File.WriteAllBytes(target + "_t2.temp", data[..100]);
        _h.Peer.Script("/f", HttpReply.Bytes(data) with { BodyDelay = TimeSpan.FromMilliseconds(300) });
        var downloader = CDownloader.CreateWebDown(_h.Host.World, _h.Peer.Url("/f"), CDownloader.GET);
        downloader.FilePath = target;
        downloader.Md5Tag = "t1";
        Assert.Equal(target + "_t1.temp", downloader._GetTempPathName());
        int ends = 0;
        downloader.Send(_ => ends++);
        // The body is held back for 300 ms, so the first transfer is still running here. Adding 10
        // makes a wrongly accepted second callback visible in the count.
        downloader.Send(_ => ends += 10);
        Assert.Equal(0f, downloader.Progress);
        _h.StepUntil(() => ends > 0);
        // Five more frames give a late second callback or request the chance to appear before the
        // counts are checked.
        _h.Host.Step(5, 1f);

        Assert.Equal(1, ends);
        Assert.Single(_h.Peer.RequestsTo("/f"));
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(data[..100], File.ReadAllBytes(target + "_t2.temp"));
    }
}
