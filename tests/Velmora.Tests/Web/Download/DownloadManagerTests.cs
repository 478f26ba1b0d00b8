/*
 * Exercises the download queue through its waiting, processing, succeeded and failed collections
 * and through the files it writes. The constructor sets the queue's folders and bundle address
 * before anything is queued; a test then queues requests and steps frames until the queue is idle.
 * OnCompleted records each success it is told of. Game time moves only by the stepped frames while
 * the peer's delays run in real time, so the frame length decides whether a slow answer counts as
 * stalled.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The download queue on a hand-stepped clock against the loopback HTTP server.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly DownloadHarness _h = new();
    /// <summary>
    /// Holds "request@version" for each call of OnCompleted. The request is the full address for a
    /// web resource but the bare name, such as "hat.ab", for a bundle. A failed download adds
    /// nothing.
    /// </summary>
    private readonly List<string> _completed = [];

    public DownloadManagerTests()
    {
        Queue.ProjectRootWebResourceUrl = _h.PathIn("web");
        Queue.ProjectRootABUrl = _h.PathIn("ab");
        Queue.DownloadABRootUrl = _h.Peer.Url("/bundles/");
    }

    public void Dispose() => _h.Dispose();

    private DownloadManager Queue => _h.Queue;

    private void OnCompleted(WebRequest? web, string requestString, string version) => _completed.Add(requestString + "@" + version);

    /// <summary>
    /// The path starts with a slash that also serves as the folder separator, so "/s5" is saved as
    /// "files/s5".
    /// </summary>
    private void Enqueue(string path, int priority) =>
        Queue.StartWebResourceDownload(_h.Peer.Url(path), priority, OnCompleted, _h.PathIn("files" + path), "v1");

    /// <summary>
    /// No frame is stepped, so nothing leaves the waiting list. Lower numbers come first: /b and /e
    /// rank as 0, /d as 1, /a and /c as 3. The second request for /b, with priority 9, neither adds
    /// an entry nor moves the first one.
    /// </summary>
    [Fact]
    public void Waiting_requests_are_ranked_by_priority_with_minus_one_as_zero_and_ties_in_arrival_order()
    {
        Enqueue("/a", 3);
        Enqueue("/b", 0);
        Enqueue("/c", 3);
        Enqueue("/d", 1);
        Enqueue("/e", -1);
        Enqueue("/b", 9);

        Assert.Equal(["/b", "/e", "/d", "/a", "/c"], Queue.mWaitingRequests.Select(r => new Uri(r.url).AbsolutePath));
        Assert.Equal(0, Queue.mWaitingRequests[1].priority);
    }

    [Fact]
    public void Five_transfers_run_at_once_and_the_sixth_starts_when_one_has_left()
    {
        for (int i = 0; i < 6; i++)
        {
            // The first answer comes after 100 ms and the others after 1500 ms, so one place
            // becomes free while the other four transfers are still held.
            _h.Peer.Script("/s" + i, HttpReply.Bytes([(byte)i]) with { Delay = TimeSpan.FromMilliseconds(i == 0 ? 100 : 1500) });
            Enqueue("/s" + i, 0);
        }
        _h.Host.Step();

        Assert.Equal(5, Queue.mProcessingRequest.Count);
        Assert.Equal("/s5", new Uri(Assert.Single(Queue.mWaitingRequests).url).AbsolutePath);
        // Small frames, so the slow answers arrive long before a transfer counts as stalled.
        _h.StepUntil(() => Queue.mSucceedRequest.Count >= 1, delta: 0.002f);
        // One more frame lets the queue fill the place that has just become free.
        _h.Host.Step(1, 0.002f);
        Assert.True(Queue.HasProcessingRequest(_h.Peer.Url("/s5")));
        _h.StepUntil(Queue.IsIdle, delta: 0.002f);

        Assert.Equal(6, _completed.Count);
        Assert.Equal([5], File.ReadAllBytes(_h.PathIn("files/s5")));
    }

    [Fact]
    public void A_stalled_transfer_is_restarted_within_a_frame_of_thirty_seconds_with_a_range_for_the_missing_bytes()
    {
        byte[] data = DownloadHarness.Content(20_000);
        var rest = HttpReply.Bytes(data[1000..]) with
        {
            Status = 206,
            Headers = new Dictionary<string, string> { ["Content-Range"] = $"bytes 1000-19999/{data.Length}" },
        };
        // The connection is held for 60 seconds, longer than StepUntil waits, so the test can only
        // pass if the stall check restarts the transfer. The second reply then supplies the
        // missing 19,000 bytes.
        _h.Peer.Script("/slow", HttpReply.CutPartway(data, 1000) with { HoldBeforeCut = TimeSpan.FromSeconds(60) }, rest);
        Enqueue("/slow", 0);
        string target = _h.PathIn("files/slow");
        // Small frames up to the last progress, so the stall clock starts at a known frame.
        _h.StepUntil(
            () => File.Exists(target + ".temp") && new FileInfo(target + ".temp").Length == 1000
                && Queue.mProcessingRequest.Values.Single().progress > 0,
            delta: 0.01f);
        var request = Queue.mProcessingRequest.Values.Single();

        // 119 frames of 0.25 make 29.75 seconds without progress, just under the limit, so the
        // first try must still stand. Two more frames make 30.25 and bring the second try.
        _h.Host.Step(119, 0.25f);
        Assert.Equal(1, request.triedTimes);
        Assert.Single(_h.Peer.RequestsTo("/slow"));
        _h.Host.Step(2, 0.25f);
        Assert.Equal(2, request.triedTimes);
        _h.StepUntil(Queue.IsIdle);

        var requests = _h.Peer.RequestsTo("/slow");
        Assert.Equal(2, requests.Count);
        Assert.Equal("bytes=1000-", requests[1].Headers["Range"]);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal([_h.Peer.Url("/slow") + "@v1"], _completed);
    }

    [Fact]
    public void A_url_that_keeps_failing_is_tried_three_times_then_failed_silently_and_may_be_queued_again()
    {
        _h.Peer.Script("/gone", HttpReply.Text("missing", 404));
        Enqueue("/gone", 0);
        _h.StepUntil(() => Queue.mFailedRequest.Count == 1);

        Assert.Equal(3, _h.Peer.RequestsTo("/gone").Count);
        Assert.Empty(_completed);
        Assert.True(Queue.IsIdle());
        Assert.False(File.Exists(_h.PathIn("files/gone")));
        // A failed address is not remembered as done, so it enters the waiting list again, unlike
        // a succeeded one.
        Enqueue("/gone", 0);
        Assert.True(Queue.IsInWaitingList(_h.Peer.Url("/gone")));
    }

    [Fact]
    public void A_succeeded_bundle_is_ignored_until_it_is_forgotten_and_asking_again_while_waiting_swaps_the_handler()
    {
        _h.Peer.Serve("/bundles/hat.ab", [1, 2, 3]);
        var first = new List<string>();
        Queue.StartDownload("hat.ab", 0, (_, name, _) => first.Add(name), "1", isFormatUrl: true, bSaveToFile: true);
        // No frame has run yet, so this finds the first request still waiting and only replaces
        // its handler. That is why the first list stays empty and one completion is recorded.
        Queue.StartDownload("hat.ab", 0, OnCompleted, "1", isFormatUrl: true, bSaveToFile: true);
        _h.StepUntil(Queue.IsIdle);

        Assert.Empty(first);
        Assert.Equal(["hat.ab@1"], _completed);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_h.PathIn("ab"), "hat.ab")));
        // A new version does not bring a succeeded name back into the queue; only DisposeWWW makes
        // the queue forget it.
        Queue.StartDownload("hat.ab", 0, OnCompleted, "2", isFormatUrl: true, bSaveToFile: true);
        Assert.True(Queue.IsIdle());
        Queue.DisposeWWW("hat.ab");
        Queue.StartDownload("hat.ab", 0, OnCompleted, "2", isFormatUrl: true, bSaveToFile: true);
        Assert.False(Queue.IsIdle());
    }

    [Fact]
    public void A_name_that_leads_out_of_the_download_folder_is_never_written()
    {
        _h.Peer.Serve("/bundles/../x.ab", [9]);
        Queue.StartDownload("../../escape.ab", 0, OnCompleted, "", isFormatUrl: true, bSaveToFile: true);
        _h.StepUntil(Queue.IsIdle);

        Assert.Empty(_completed);
        Assert.False(File.Exists(_h.PathIn("escape.ab")));
        // A plain failed download would also end idle without a callback, so the log entry is what
        // ties this outcome to the path check.
        Assert.Contains(_h.Log.Entries, e => e.Text.Contains("leads out of the download folder"));
    }
}
