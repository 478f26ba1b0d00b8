/*
 * Follows a picked picture through SaveToLocalDic: it is copied into the local cache under a
 * generated name, uploaded to the storage server and announced by a script event. Start must run
 * first in each test, because it creates the run, the storage client and the event handler. The
 * handler writes its calls to FakeFunction.Calls, and the tests step frames until an entry appears
 * there. A last test covers the upload made directly for scripts, which returns an address without
 * waiting for frames.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The user's own icon: saved from the picked file, shown, uploaded to s3rver and reported to the scripts.</summary>
[Collection(S3rverCollection.Name)]
public sealed class OwnIconUploadTests(S3rverPeer s3rver) : IDisposable
{
    private IconHarness? _fx;

    private static IconDataMgr Icons => IconDataMgr.Instance!;

    public void Dispose() => _fx?.Dispose();

    private IconHarness Start(bool withStorage)
    {
        _fx = new IconHarness(() =>
        {
            if (withStorage)
            {
                StorageHarness.Configure(s3rver);
            }
            else
            {
                var settings = ObjectStoreSettings.Current;
                // Blank settings leave the run without a storage client. All five are cleared, so
                // no value from elsewhere can take part.
                settings.EndPoint = settings.Bucket = settings.FileSer = settings.AccessKeyId = settings.AccessKeySecret = "";
            }
        });
        // This uid turns up again in the file names of script uploads, as in image/1001 followed
        // by digits.
        CommonDataMgr.Instance.UserUID = "1001";
        var store = GameMain.Manager<ObjectStoreMgr>()!;
        // The wait must succeed without storage too: readiness then means that the set-up has
        // ended, not that a client exists.
        Assert.True(store.ClientReady.Wait(TimeSpan.FromSeconds(30)));
        if (withStorage)
        {
            store.CreatBucket(ObjectStoreMgr.StoreBucket);
        }
        // An upload event is recorded as text such as uploaded(name), or uploaded(False) when the
        // upload failed.
        EventManager.instance.RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, new FakeFunction("uploaded"));
        return _fx;
    }

    private string Pick(string folder, byte shade)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "picked.png");
        File.WriteAllBytes(file, IconHarness.Png(shade));
        return file;
    }

    /// <summary>
    /// Reads through a client of its own, so the comparison does not depend on the store code under
    /// test.
    /// </summary>
    private byte[] ReadStored(string key)
    {
        using var s3 = StorageHarness.DirectClient(s3rver);
        using var response = s3.GetObjectAsync(ObjectStoreMgr.StoreBucket, key).GetAwaiter().GetResult();
        using var copy = new MemoryStream();
        response.ResponseStream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void A_picked_copy_is_saved_shown_uploaded_deleted_and_reported_by_name_in_a_later_frame_step()
    {
        var fx = Start(withStorage: true);
        string picked = Pick(IconDataMgr.PickedCopyFolder, 120);
        // The bytes are read now because the picked copy is deleted during the run.
        byte[] bytes = File.ReadAllBytes(picked);
        var head = fx.NewImage("myHead");
        // The control is set before the save so that the new icon has somewhere to appear.
        Icons.SetCurIamge(head.Transform);

        GameMain.Instance!.StartRoutine(Icons.SaveToLocalDic(picked, ".png"));
        fx.StepUntil(() => FakeFunction.Calls.Count > 0);

        string name = Icons.GetCurIconFileName();
        // The name is a folder of eight digits, then a number, with the extension that was passed
        // in.
        Assert.Matches(@"^UserHeadIcon/\d{8}/\d+\.png$", name);
        Assert.Equal([$"uploaded({name})"], FakeFunction.Calls);
        Assert.Equal(bytes, ReadStored("image/" + name));
        Assert.Equal(bytes, File.ReadAllBytes(NetworkSprites.Current.ImageRoot + name));
        Assert.False(File.Exists(picked));
        // The sprite may arrive later than the upload event, so it gets a wait of its own.
        fx.StepUntil(() => head.Sprite is not null);
        // Uploaded: nothing is waiting any more until a new icon is saved.
        Assert.Equal("", Icons.UploadLocalIcon());
    }

    [Fact]
    public void The_users_own_file_is_never_deleted_and_moment_pictures_go_to_their_folder()
    {
        var fx = Start(withStorage: true);
        // Level 2 sends the picture to MomentChatIcon, where the test above, which leaves the
        // level alone, gets UserHeadIcon.
        CommonDataMgr.Instance.SaveImageLevel = 2;
        // This folder is not PickedCopyFolder, and that makes the difference between a file that
        // is kept and one that is deleted after the upload.
        string picked = Pick(Path.Combine(fx.Root, "Pictures"), 30);

        GameMain.Instance!.StartRoutine(Icons.SaveToLocalDic(picked, ".png"));
        fx.StepUntil(() => FakeFunction.Calls.Count > 0);

        Assert.StartsWith("MomentChatIcon/", Icons.GetCurIconFileName());
        Assert.Equal([$"uploaded({Icons.GetCurIconFileName()})"], FakeFunction.Calls);
        Assert.True(File.Exists(picked));
    }

    [Fact]
    public void Without_a_storage_client_the_upload_reports_False_and_the_icon_stays_waiting_for_another_try()
    {
        var fx = Start(withStorage: false);
        string picked = Pick(IconDataMgr.PickedCopyFolder, 77);

        GameMain.Instance!.StartRoutine(Icons.SaveToLocalDic(picked, ".png"));
        fx.StepUntil(() => FakeFunction.Calls.Count > 0);

        Assert.Equal(["uploaded(False)"], FakeFunction.Calls);
        // The name comes back because the icon still waits; after a successful upload the same
        // call returns an empty string.
        Assert.Equal(Icons.GetCurIconFileName(), Icons.UploadLocalIcon());
    }

    /// <summary>
    /// An empty level adds no folder and no second slash: the key is image/1001... against
    /// image/album/1001... for album.
    /// </summary>
    [Theory]
    [InlineData("", @"^image/1001\d+\.jpg$")]
    [InlineData("album", @"^image/album/1001\d+\.jpg$")]
    public void A_script_picture_upload_returns_its_public_address_at_once(string oneLevel, string tail)
    {
        Start(withStorage: true);
        string file = Path.Combine(_fx!.Root, "shot.jpg");
        File.WriteAllBytes(file, IconHarness.Png(5));

        // No frame is stepped here, so the address is built before the upload can be known to have
        // ended.
        string url = LuaUtils.UploadImageToStoreReturnUrl(file, oneLevel);

        Assert.StartsWith(StorageHarness.MediaRoot + "image/", url);
        Assert.Matches(tail, url[StorageHarness.MediaRoot.Length..]);
    }
}
