/*
 * Uploads, downloads and links objects through ObjectStoreMgr against an s3rver instance, then
 * checks the outcome with a separate S3 client so that the manager never vouches for itself. Most
 * tests take a ready manager from StorageHarness, write a patterned local file and push it.
 * Asynchronous puts report on the client's worker thread and are awaited through Completion, while
 * synchronous calls report before they return, so a plain list is enough. The last tests cover a
 * manager without a client and a local file that does not exist.
 */
using System.Globalization;
using Amazon.S3.Model;
using Velmora.Engine;
using Velmora.Peers;
using Velmora.Sdk.ObjectStorage;

namespace Velmora.Tests.Web;

/// <summary>The object-storage manager against s3rver, with what it stored read back through a plain S3 client.</summary>
[Collection(S3rverCollection.Name)]
public sealed class ObjectStoreMgrTests(S3rverPeer s3rver) : IDisposable
{
    /// <summary>
    /// Bounds the wait for an upload, so a callback that never comes fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);
    private readonly SystemFixture _fx = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The seed is the length of the name, so files whose names differ in length differ in content
    /// as well.
    /// </summary>
    private string WriteFile(string name, int length)
    {
        string path = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(path, Pattern(length, seed: name.Length));
        return path;
    }

    /// <summary>
    /// Each byte is i * 31 + seed, cut to its low 8 bits: seed 7 starts 7, 38, 69. The sequence
    /// repeats every 256 bytes, and shifted or missing data shows up in a comparison.
    /// </summary>
    private static byte[] Pattern(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)((i * 31) + seed))];

    /// <summary>
    /// Reads through a fresh client that bypasses the manager, blocking until the whole body is
    /// copied. A missing key surfaces as an exception from the S3 client.
    /// </summary>
    private byte[] ReadStored(string key)
    {
        using var s3 = StorageHarness.DirectClient(s3rver);
        using var response = s3.GetObjectAsync(ObjectStoreMgr.StoreBucket, key).GetAwaiter().GetResult();
        using var copy = new MemoryStream();
        response.ResponseStream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Fetches only the object's headers, for checking length and caching without the body.
    /// </summary>
    private GetObjectMetadataResponse Head(string key)
    {
        using var s3 = StorageHarness.DirectClient(s3rver);
        return s3.GetObjectMetadataAsync(ObjectStoreMgr.StoreBucket, key).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads a single page of the listing, at most 1,000 keys, which is plenty for the one object
    /// expected under a test's prefix.
    /// </summary>
    private List<string> ListKeys(string prefix)
    {
        using var s3 = StorageHarness.DirectClient(s3rver);
        var listing = s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = ObjectStoreMgr.StoreBucket, Prefix = prefix }).GetAwaiter().GetResult();
        return [.. listing.S3Objects.Select(o => o.Key)];
    }

    /// <summary>A completion that records its arguments and the thread it ran on.</summary>
    private sealed class Completion
    {
        /// <summary>
        /// Asynchronous continuations keep waiting code from running on the client's worker thread
        /// when the result is set.
        /// </summary>
        private readonly TaskCompletionSource<(bool Success, string Text, int Thread)> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The first call fixes the result; TrySetResult ignores later ones. The thread id is taken
        /// here because this method runs on whichever thread reports the completion.
        /// </summary>
        public void Invoke(bool success, string text) => _done.TrySetResult((success, text, Environment.CurrentManagedThreadId));

        public (bool Success, string Text, int Thread) Wait()
        {
            Assert.True(_done.Task.Wait(_patience), "The upload did not complete.");
            return _done.Task.Result;
        }

        /// <summary>
        /// Does not wait, so it suits tests that expect the callback not to have run.
        /// </summary>
        public bool Called => _done.Task.IsCompleted;
    }

    /// <summary>
    /// Null and an empty sub-folder behave alike: the segment is left out entirely, giving
    /// voice/a.amr and not voice//a.amr.
    /// </summary>
    [Theory]
    [InlineData(ObjectStoreMgr.EFileType.voice, "", "a.amr", "voice/a.amr")]
    [InlineData(ObjectStoreMgr.EFileType.voice, null, "a.amr", "voice/a.amr")]
    [InlineData(ObjectStoreMgr.EFileType.image, "UserHeadIcon", "x.png", "image/UserHeadIcon/x.png")]
    [InlineData(ObjectStoreMgr.EFileType.normal, "a", "b", "normal/a/b")]
    [InlineData(ObjectStoreMgr.EFileType.video, "", "clip.mp4", "video/clip.mp4")]
    public void A_typed_key_has_two_segments_without_a_sub_folder_and_three_with_one(ObjectStoreMgr.EFileType type, string? oneLevel, string name, string key) =>
        Assert.Equal(key, ObjectStoreMgr.GetFullName(type, oneLevel, name));

    [Fact]
    public void An_asynchronous_put_stores_the_file_with_its_length_and_public_caching_and_completes_on_the_clients_thread()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        string file = WriteFile("icon.png", 70_000);
        var completion = new Completion();

        manager.PushFileAsync(ObjectStoreMgr.EFileType.image, "", "icon.png", file, completion.Invoke);
        var (success, text, thread) = completion.Wait();

        Assert.True(success);
        // An asynchronous file put reports the local path it was given, unlike the put of bytes,
        // which has no path and reports the public address.
        Assert.Equal(file, text);
        // The callback runs on the client's own thread, so callers must not expect to be on the
        // thread that started the upload.
        Assert.Equal(manager.client!.WorkerThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var head = Head("image/icon.png");
        Assert.Equal(70_000, head.ContentLength);
        Assert.Equal("public", head.Headers.CacheControl);
        Assert.Equal(File.ReadAllBytes(file), ReadStored("image/icon.png"));
        // The stream is closed: the file can be opened for exclusive use.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    [Fact]
    public void A_put_of_bytes_stores_them_with_the_same_headers_and_reports_its_public_address()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        byte[] data = Pattern(5000, seed: 7);
        var completion = new Completion();

        manager.PushFileBytesAsync(ObjectStoreMgr.EFileType.voice, "room", "v.amr", data, completion.Invoke);

        var (success, text, _) = completion.Wait();

        Assert.True(success);
        // The address is the media root followed by the object key, with the sub-folder "room" as
        // the middle segment.
        Assert.Equal(StorageHarness.MediaRoot + "voice/room/v.amr", text);
        var head = Head("voice/room/v.amr");
        Assert.Equal("public", head.Headers.CacheControl);
        Assert.Equal(data, ReadStored("voice/room/v.amr"));
    }

    [Fact]
    public void A_put_the_service_refuses_reports_failure_on_the_clients_thread_and_closes_the_file()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        // Changed only after the manager is ready, so the client exists and the put itself is what
        // fails. The random suffix avoids meeting a real bucket.
        ObjectStoreSettings.Current.Bucket = "no-such-bucket-" + Guid.NewGuid().ToString("N")[..8];
        string file = WriteFile("refused.png", 100);
        var completion = new Completion();

        manager.PushFileAsync(ObjectStoreMgr.EFileType.image, "", "refused.png", file, completion.Invoke);
        var (success, text, thread) = completion.Wait();

        Assert.False(success);
        // Failure reports the same local path as success does, so callers have to look at the
        // flag.
        Assert.Equal(file, text);
        Assert.Equal(manager.client!.WorkerThreadId, thread);
        // Opening with FileShare.None throws while the upload's stream is still open, so this
        // proves the file is released after a refusal as well.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    [Fact]
    public void Synchronous_puts_use_the_typed_the_dated_and_the_given_key_and_report_as_each_says()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        string file = WriteFile("pic.jpg", 3000);
        var reports = new List<(bool, string)>();

        manager.PushFile(ObjectStoreMgr.EFileType.image, "album", "pic.jpg", file, (s, t) => reports.Add((s, t)));
        // The dated key uses the local day. Taking it before and after the put allows for a run
        // that crosses midnight, when either day is right.
        string before = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        manager.PushFile("moments", "pic.jpg", file, (s, t) => reports.Add((s, t)));
        string after = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        manager.PushFile("given/key.jpg", file, (s, t) => reports.Add((s, t)));
        manager.PushQuarnFile("given/quarn.jpg", file, (s, t) => reports.Add((s, t)));
        // A null callback is accepted: nothing is reported, but the object must still be stored.
        manager.PushFile("given/nothing.jpg", file, null);

        // The reports are complete without waiting and stand in call order. Only the typed
        // overload reports the public address; the dated, given and PushQuarnFile calls report the
        // local path.
        Assert.Equal([(true, StorageHarness.MediaRoot + "image/album/pic.jpg"), (true, file), (true, file), (true, file)], reports);
        byte[] bytes = File.ReadAllBytes(file);
        Assert.Equal(bytes, ReadStored("image/album/pic.jpg"));
        Assert.Equal(bytes, ReadStored("given/key.jpg"));
        Assert.Equal(bytes, ReadStored("given/quarn.jpg"));
        Assert.Equal(bytes, ReadStored("given/nothing.jpg"));
        // Exactly one object may exist under moments/, in the folder of one of the two days.
        Assert.Contains(Assert.Single(ListKeys("moments/")), new[] { $"moments/{before}/pic.jpg", $"moments/{after}/pic.jpg" });
    }

    [Fact]
    public void A_download_over_a_longer_local_file_leaves_exactly_the_objects_bytes_and_a_missing_object_reports_failure()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        string source = WriteFile("voice.amr", 10_000);
        manager.PushFile("voice/voice.amr", source, null);
        string target = Path.Combine(_folder.Path, "down.amr");
        // The local file is 15,000 bytes longer than the object and has another seed, so both a
        // leftover tail and an untouched file would be noticed.
        File.WriteAllBytes(target, Pattern(25_000, seed: 99));
        var reports = new List<(bool, string)>();

        manager.DownFile("voice/voice.amr", target, (s, t) => reports.Add((s, t)));
        manager.DownFile("voice/missing.amr", Path.Combine(_folder.Path, "missing.amr"), (s, t) => reports.Add((s, t)));

        // The callback receives the target path in both cases; a missing object is reported
        // through the flag and does not throw.
        Assert.Equal([(true, target), (false, Path.Combine(_folder.Path, "missing.amr"))], reports);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(target));
    }

    [Fact]
    public void A_symbolic_link_reads_back_its_target_and_an_ordinary_object_is_no_link()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        manager.PushFile("image/real.png", WriteFile("real.png", 10), null);

        manager.CreateSymlink(ObjectStoreMgr.StoreBucket, "image/latest.png", "image/real.png");

        Assert.Equal(new SymlinkRecord("image/latest.png", "image/real.png"), manager.GetSymlinkObjectName(ObjectStoreMgr.StoreBucket, "image/latest.png"));
        // Asking an ordinary object for its link target raises an error rather than returning
        // null.
        Assert.Throws<ObjectStorageException>(() => manager.GetSymlinkObjectName(ObjectStoreMgr.StoreBucket, "image/real.png"));
    }

    [Fact]
    public void Before_the_client_exists_an_upload_raises_the_missing_client_error_and_calls_nothing()
    {
        // Init is never called on this manager, so it has no client when the uploads begin.
        var manager = new ObjectStoreMgr(World.Running);
        string file = WriteFile("early.png", 10);
        var completion = new Completion();

        // The error is thrown to the caller directly and not passed to the callback. Its message
        // is checked to tell this deliberate error from an accidental null dereference.
        var error = Assert.Throws<NullReferenceException>(() => manager.PushFileAsync(ObjectStoreMgr.EFileType.image, "", "early.png", file, completion.Invoke));
        Assert.Contains("client is missing", error.Message);
        Assert.Throws<NullReferenceException>(() => manager.PushFileBytesAsync(ObjectStoreMgr.EFileType.image, "", "early.png", [1], completion.Invoke));
        Assert.False(completion.Called);
    }

    [Fact]
    public void Without_settings_storage_says_once_that_it_is_off_and_stays_without_a_client()
    {
        var settings = ObjectStoreSettings.Current;
        // All five values are blanked before the manager is created, so Init finds nothing to
        // build a client from.
        settings.EndPoint = settings.Bucket = settings.FileSer = settings.AccessKeyId = settings.AccessKeySecret = "";
        var manager = new ObjectStoreMgr(World.Running);

        manager.Init();

        // ClientReady completes even though no client was made, so code waiting on it is not
        // blocked; it has to check client for null afterwards.
        Assert.True(manager.ClientReady.IsCompleted);
        Assert.Null(manager.client);
        Assert.Contains(_fx.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("object storage is off"));
    }

    [Fact]
    public void An_upload_of_a_missing_local_file_fails_in_the_caller_before_any_traffic()
    {
        var manager = StorageHarness.ReadyManager(s3rver);
        var completion = new Completion();

        // The file is opened on the calling thread, so a missing one throws from PushFileAsync
        // itself and the completion is never invoked.
        Assert.Throws<FileNotFoundException>(() => manager.PushFileAsync(ObjectStoreMgr.EFileType.image, "", "gone.png", Path.Combine(_folder.Path, "gone.png"), completion.Invoke));
        Assert.False(completion.Called);
    }
}
