/*
 * Checks HttpDownloader from the caller's side and from the server's. A download asks with HEAD,
 * fetches with a ranged GET and compares the MD5, keeping the hashes in ".md5.target" and
 * ".md5.current" files beside the download. Tests start it with Fetch, step frames until enough
 * callbacks are in _done, and compare those codes, the files and the request list in Log. The
 * loading count and waiting list belong to the type itself, not to one download, and the last test
 * checks that the count returns to zero.
 */
using System.Security.Cryptography;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The MD5-verified downloader against the loopback HTTP server.</summary>
public sealed class HttpDownloaderTests : IDisposable
{
    private readonly DownloadHarness _h = new();
    /// <summary>
    /// One entry for each callback, in order of arrival: code 0 for success and -1 once all
    /// attempts have failed.
    /// </summary>
    private readonly List<(string Who, int Code)> _done = [];
    private readonly byte[] _data = DownloadHarness.Content(100_000);

    public void Dispose() => _h.Dispose();

    private string Md5 => Convert.ToHexStringLower(MD5.HashData(_data));

    /// <summary>
    /// The address is the same for each info, so the file name alone decides whether two calls are
    /// the same download.
    /// </summary>
    private HttpFileInfo Info(string md5, string name = "f.bin") =>
        new() { remoteURL = _h.Peer.Url("/f"), downloadPath = _h.PathIn(name), targetMD5 = md5 };

    private void Fetch(HttpFileInfo info, string who = "a") => HttpDownloader.Download(info, null, (code, _) => _done.Add((who, code)));

    private void StepUntilDone(int count = 1) => _h.StepUntil(() => _done.Count >= count, delta: 0.05f);

    /// <summary>
    /// Built anew from the peer's requests at each use, as method, space and Range value. A request
    /// without a range therefore ends in a space, as in "HEAD ".
    /// </summary>
    private List<string> Log => _h.Peer.RequestsTo("/f").Select(r => r.Method + " " + r.Headers.GetValueOrDefault("Range")).ToList();

    [Fact]
    public void A_verified_download_writes_both_side_files_and_a_second_call_answers_at_once_without_traffic()
    {
        _h.Peer.Serve("/f", _data);
        var info = Info(Md5);
        Fetch(info);
        StepUntilDone();

        Assert.Equal([("a", 0)], _done);
        Assert.Equal(_data, File.ReadAllBytes(info.downloadPath));
        Assert.Equal(Md5, File.ReadAllText(info.downloadPath + ".md5.target"));
        Assert.Equal(Md5, File.ReadAllText(info.downloadPath + ".md5.current"));
        Assert.True(HttpDownloader.IsFileNewest(info.downloadPath, Md5));
        Assert.Equal(["HEAD ", "GET bytes=0-"], Log);

        // No frame is stepped after this call, so the callback must run inside it. The answer
        // comes from the file and its stored hashes, and the request count stays at 2.
        Fetch(info, "b");
        Assert.Equal(("b", 0), _done[^1]);
        Assert.Equal(2, Log.Count);
    }

    [Fact]
    public void A_wrong_md5_deletes_the_file_and_its_side_files_each_time_and_fails_after_five_attempts()
    {
        _h.Peer.Serve("/f", _data);
        // The text has the length of an MD5 but is not the hash of the data, so the transfer
        // itself succeeds and only the check fails.
        var info = Info(new string('0', 32));
        Fetch(info);
        StepUntilDone();

        Assert.Equal([("a", -1)], _done);
        // Each attempt opens with one HEAD, so counting them counts the attempts. The caller hears
        // of the failure just once, after the fifth.
        Assert.Equal(5, Log.Count(l => l.StartsWith("HEAD")));
        Assert.False(File.Exists(info.downloadPath));
        Assert.False(File.Exists(info.downloadPath + ".md5.target"));
        Assert.False(File.Exists(info.downloadPath + ".md5.current"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partial_file_resumes_from_its_bytes_only_when_a_target_md5_was_given(bool withMd5)
    {
        var info = Info(withMd5 ? Md5 : "");
        File.WriteAllBytes(info.downloadPath, _data[..40_000]);
        // Partial bytes are resumed only if the stored target hash equals the wanted one. Without
        // a wanted hash the 40,000 bytes are fetched again from 0, even though this side file is
        // present.
        File.WriteAllText(info.downloadPath + ".md5.target", withMd5 ? Md5 : "target_md5_is_empty");
        _h.Peer.Serve("/f", _data);
        Fetch(info);
        StepUntilDone();

        Assert.Equal([("a", 0)], _done);
        Assert.Equal(_data, File.ReadAllBytes(info.downloadPath));
        Assert.Equal(withMd5 ? "GET bytes=40000-" : "GET bytes=0-", Log[1]);
    }

    [Fact]
    public void A_failing_get_appends_nothing_and_a_server_that_ignores_the_range_still_gives_the_exact_file()
    {
        var info = Info(Md5);
        // These 30,000 bytes come from another seed and are not the start of the data, so the
        // final comparison holds only if the whole reply replaces them.
        File.WriteAllBytes(info.downloadPath, DownloadHarness.Content(30_000, seed: 3));
        File.WriteAllText(info.downloadPath + ".md5.target", Md5);
        // Replies are used in order whatever the method: the HEAD takes the first and the GET gets
        // the error page.
        _h.Peer.Script("/f", HttpReply.Bytes(_data), HttpReply.Text("<h1>server error</h1>", 500));
        HttpDownloader.Download(info, null, (code, _) => _done.Add(("a", code)));
        _h.StepUntil(() => Log.Count == 2, delta: 0.05f);
        // Ten more frames give the error page time to reach the disk if it were going to; the
        // length must still be 30,000.
        _h.Host.Step(10, 0.05f);
        Assert.Equal(30_000, new FileInfo(info.downloadPath).Length);

        // From now on every answer is the whole file, whatever range is asked for.
        _h.Peer.Script("/f", HttpReply.Bytes(_data));
        StepUntilDone();

        Assert.Equal([("a", 0)], _done);
        Assert.Equal(_data, File.ReadAllBytes(info.downloadPath));
    }

    [Fact]
    public void A_206_of_another_part_fails_the_attempt_and_the_next_one_resumes_from_the_kept_partial_file()
    {
        var info = Info(Md5);
        File.WriteAllBytes(info.downloadPath, _data[..40_000]);
        File.WriteAllText(info.downloadPath + ".md5.target", Md5);
        var wrongPart = HttpReply.Bytes(_data[..1000]) with { Status = 206, Headers = new Dictionary<string, string> { ["Content-Range"] = "bytes 0-999/" + _data.Length } };
        var rest = HttpReply.Bytes(_data[40_000..]) with { Status = 206, Headers = new Dictionary<string, string> { ["Content-Range"] = $"bytes 40000-{_data.Length - 1}/{_data.Length}" } };
        _h.Peer.Serve("/f", _data);
        // Only GET is scripted, so HEAD is still answered from the served file. The first part
        // starts at 0 where 40000 was asked for; the second GET asks for 40000 again, which shows
        // that the wrong part was not appended.
        _h.Peer.Script("GET", "/f", wrongPart, rest);
        Fetch(info);
        StepUntilDone();

        Assert.Equal([("a", 0)], _done);
        Assert.Equal(["GET bytes=40000-", "GET bytes=40000-"], Log.Where(l => l.StartsWith("GET", StringComparison.Ordinal)));
        Assert.Equal(_data, File.ReadAllBytes(info.downloadPath));
    }

    [Fact]
    public void An_attempt_shows_its_failure_only_when_it_has_ended_so_a_retry_on_the_same_request_is_left_alone()
    {
        _h.Peer.Serve("/f", _data);
        var request = new HttpDownloader.FileRequest(_h.Host.World);
        var missing = new HttpFileInfo { remoteURL = _h.Peer.Url("/missing"), downloadPath = _h.PathIn("missing.bin"), targetMD5 = Md5 };
        GameMain.Instance!.StartRoutine(request.StartRequest(missing, 1));
        _h.StepUntil(() => request.m_status == HttpDownloader.FileRequest.Status.Failed, delta: 0.05f);
        // Once Failed can be seen, the old routine must have finished. If it were still running,
        // it could change the state of a retry started on the same object.
        Assert.False(request.m_running);

        // A retry starts at once on the same request, as the downloader's fixed step does.
        var info = Info(Md5);
        GameMain.Instance!.StartRoutine(request.StartRequest(info, 0));
        // Failed ends the wait only after the GET for this file was seen, so a Failed left over
        // from the first attempt cannot end it too early.
        _h.StepUntil(() => request.m_status == HttpDownloader.FileRequest.Status.Succeed || (Log.Contains("GET bytes=0-") && request.m_status == HttpDownloader.FileRequest.Status.Failed), delta: 0.05f);

        Assert.Equal(HttpDownloader.FileRequest.Status.Succeed, request.m_status);
        Assert.Equal(_data, File.ReadAllBytes(info.downloadPath));
    }

    [Fact]
    public void Two_calls_for_one_url_and_path_share_a_transfer_and_the_eleventh_download_waits()
    {
        _h.Peer.Script("/f", HttpReply.Bytes(_data) with { Delay = TimeSpan.FromMilliseconds(300) });
        Fetch(Info(Md5), "a");
        Fetch(Info(Md5), "b");
        for (int i = 0; i < 10; i++)
        {
            // Calls a and b share one transfer and these ten add one each, which makes 11. Ten run
            // and one waits, and the counts are read before any frame is stepped.
            Fetch(Info(Md5, $"other{i}.bin"), "o" + i);
        }
        Assert.Equal(10, HttpDownloader.m_curLoadingNum);
        Assert.Single(HttpDownloader.mWaitLoadingTask);
        // Twelve callbacks are expected from 11 transfers, because a and b are each told of the
        // one they share.
        StepUntilDone(12);

        Assert.All(_done, d => Assert.Equal(0, d.Code));
        Assert.Contains(("a", 0), _done);
        Assert.Contains(("b", 0), _done);
        Assert.Equal(11, Log.Count(l => l.StartsWith("HEAD")));
        Assert.Equal(0, HttpDownloader.m_curLoadingNum);
    }
}
