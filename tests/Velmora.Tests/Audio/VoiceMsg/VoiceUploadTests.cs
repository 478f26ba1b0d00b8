/*
 * Drives the voice manager against a running s3rver and checks what reaches the bucket, the local
 * disk and the script side. Each test gets a fresh VoiceHarness configured for that server, starts
 * an upload or download, and steps frames until the logged "uploaded(...)" calls, the manager's
 * flags or the file on disk show that it ended. Bucket content is read back through a separate
 * direct client, so the checks do not rely on the store manager being tested. The constructor's
 * order matters: harness first, then a ready client, then the event handler, and last a cleared
 * call log.
 */
using Velmora.Peers;
using Velmora.Tests.Web;

namespace Velmora.Tests.Audio;

/// <summary>Uploads of voice messages to s3rver and the script event that follows each.</summary>
[Collection(S3rverCollection.Name)]
public sealed class VoiceUploadTests : IDisposable
{
    private readonly S3rverPeer _s3rver;
    private readonly VoiceHarness _fx;
    private readonly ObjectStoreMgr _store;
    /// <summary>
    /// Holds the managed thread id of each StoreUploadFileSuc call, so a test can compare it with
    /// its own thread.
    /// </summary>
    private readonly List<int> _eventThreads = [];

    public VoiceUploadTests(S3rverPeer s3rver)
    {
        _s3rver = s3rver;
        _fx = new VoiceHarness(() => StorageHarness.Configure(s3rver));
        _store = GameMain.Manager<ObjectStoreMgr>()!;
        // Blocks for up to 30 seconds until the client is ready; a test that created its bucket
        // earlier would race the client's setup.
        Assert.True(_store.ClientReady.Wait(TimeSpan.FromSeconds(30)));
        EventManager.instance.RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc,
            new FakeFunction("thread", _ => _eventThreads.Add(Environment.CurrentManagedThreadId)));
        // The call log is static and outlives a test, so entries left by an earlier one would
        // count in Uploaded.
        FakeFunction.Calls.Clear();
    }

    private static VoiceSysMgr Voice => VoiceHarness.Voice;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Filters the shared log anew at each read, in call order, so the StepUntil conditions see
    /// entries added by the latest frame.
    /// </summary>
    private List<string> Uploaded => [.. FakeFunction.Calls.Where(c => c.StartsWith("uploaded(", StringComparison.Ordinal))];

    /// <summary>
    /// Reads the object with a client of its own. Any S3 error gives null, a missing bucket as well
    /// as a missing key, so a non-null result proves that the object is there.
    /// </summary>
    private byte[]? Stored(string key)
    {
        using var s3 = StorageHarness.DirectClient(_s3rver);
        try
        {
            using var response = s3.GetObjectAsync(ObjectStoreMgr.StoreBucket, key).GetAwaiter().GetResult();
            using var copy = new MemoryStream();
            response.ResponseStream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Amazon.S3.AmazonS3Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes 300 bytes of one value where the manager expects the named message, creating its
    /// folder first. Different fill values let a test tell two messages apart.
    /// </summary>
    private static string LocalMessage(string name, byte fill)
    {
        string path = VoiceMessageNames.LocalPath(VoiceSysMgr.DataRoot, name)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. Enumerable.Repeat(fill, 300)]);
        return path;
    }

    [Fact]
    public void A_saved_recording_lands_in_the_bucket_and_its_name_reaches_the_scripts_on_the_main_thread()
    {
        _store.CreatBucket(ObjectStoreMgr.StoreBucket);
        _fx.Record(1);
        _fx.Icons.StepUntil(() => Uploaded.Count > 0);

        Assert.Equal([$"uploaded({VoiceHarness.MessageName})"], Uploaded);
        // One entry only, and it is the thread that runs the test and steps the frames.
        Assert.Equal([Environment.CurrentManagedThreadId], _eventThreads);
        Assert.Equal(File.ReadAllBytes(Voice.CurMP3SavePath!), Stored("voice/" + VoiceHarness.MessageName));
        Assert.True(Voice.IsUploadStoreSuccess(VoiceHarness.MessageName));
        Assert.False(Voice.IsUploading);
    }

    [Fact]
    public void A_failed_upload_still_raises_the_event_and_is_tried_again_until_it_succeeds()
    {
        // No bucket yet: the service refuses the upload.
        _fx.Record(1);
        _fx.Icons.StepUntil(() => Uploaded.Count > 0);
        // The event reports the end of an attempt, not its success: it arrives here although
        // nothing could be stored.
        Assert.Equal([$"uploaded({VoiceHarness.MessageName})"], Uploaded);

        _store.CreatBucket(ObjectStoreMgr.StoreBucket);
        // Checked before another frame is stepped, so this still describes the refused attempt
        // although the bucket now exists.
        Assert.False(Voice.IsUploadStoreSuccess(VoiceHarness.MessageName));
        // The test starts no new upload; stepping frames is enough for the retry. The log was not
        // cleared, so the retry's event is the second entry.
        _fx.Icons.StepUntil(() => Uploaded.Count > 1);

        Assert.True(Voice.IsUploadStoreSuccess(VoiceHarness.MessageName));
        Assert.NotNull(Stored("voice/" + VoiceHarness.MessageName));
    }

    [Fact]
    public void StopUploadEvent_silences_the_upload_in_flight_and_the_next_upload_is_heard_again()
    {
        _store.CreatBucket(ObjectStoreMgr.StoreBucket);
        string first = LocalMessage("20260304/a1.mp3", 1);
        string second = LocalMessage("20260304/b2.mp3", 2);

        Voice.StartUploadStore(first, "20260304/a1.mp3");
        Voice.StopUploadEvent();
        // No event is expected, so IsUploading has to signal the end. The three further frames
        // give a late event the chance to show up and fail the test.
        _fx.Icons.StepUntil(() => !Voice.IsUploading);
        _fx.Host.Step(3);
        Assert.Empty(Uploaded);
        Assert.NotNull(Stored("voice/20260304/a1.mp3"));

        Voice.StartUploadStore(second, "20260304/b2.mp3");
        _fx.Icons.StepUntil(() => Uploaded.Count > 0);
        Assert.Equal(["uploaded(20260304/b2.mp3)"], Uploaded);
    }

    [Fact]
    public void A_second_upload_while_one_is_in_flight_waits_and_each_end_names_its_own_message()
    {
        _store.CreatBucket(ObjectStoreMgr.StoreBucket);
        string first = LocalMessage("20260304/a1.mp3", 1);
        string second = LocalMessage("20260304/b2.mp3", 2);

        Voice.StartUploadStore(first, "20260304/a1.mp3");
        Voice.StartUploadStore(second, "20260304/b2.mp3");
        // Both were started before any frame was stepped; two entries mean that both have ended.
        _fx.Icons.StepUntil(() => Uploaded.Count > 1);

        Assert.Equal(["uploaded(20260304/a1.mp3)", "uploaded(20260304/b2.mp3)"], Uploaded);
        Assert.Equal(File.ReadAllBytes(second), Stored("voice/20260304/b2.mp3"));
        Assert.True(Voice.IsUploadStoreSuccess("20260304/a1.mp3"));
        Assert.True(Voice.IsUploadStoreSuccess("20260304/b2.mp3"));
    }

    [Fact]
    public void A_stored_message_is_downloaded_only_when_missing_or_replaced()
    {
        _store.CreatBucket(ObjectStoreMgr.StoreBucket);
        string path = LocalMessage("20260304/a1.mp3", 7);
        Voice.StartUploadStore(path, "20260304/a1.mp3");
        _fx.Icons.StepUntil(() => Uploaded.Count > 0);

        // One byte locally against 300 in the bucket makes it visible which copy is on disk.
        File.WriteAllBytes(path, [9]);
        Voice.DownStoreVoiceFile("20260304/a1.mp3", false);
        _fx.Host.Step(3);
        Assert.Equal([9], File.ReadAllBytes(path));
        // The true flag replaces an existing file, so the length goes from 1 back to 300; with
        // false the single byte stayed.
        Voice.DownStoreVoiceFile("20260304/a1.mp3", true);
        _fx.Icons.StepUntil(() => new FileInfo(path).Length == 300);
        File.Delete(path);
        Voice.DownStoreVoiceFile("20260304/a1.mp3", false);
        _fx.Icons.StepUntil(() => File.Exists(path));
        Assert.Equal(300, File.ReadAllBytes(path).Length);
        // The message is alone in its folder, so the downloads left no temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
