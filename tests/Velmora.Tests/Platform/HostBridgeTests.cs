/*
 * Checks the bridge between the game and the phone host: picked files, audio length, device ids,
 * permissions and pushes, and the iPhone counterpart. A test usually replaces World.Platform with
 * a RecordingPlatform, whose Answers supply results by method name and whose Failing set makes
 * calls throw, and then calls AndroidActivityMgr.Instance. Results come back as return values or
 * as Lua events, which FakeFunction.Calls collects as text. The pickers and the returned path
 * share CommonDataMgr.Instance.OpenFileTp: a picker writes it, and it later decides which file
 * types are accepted. Permission answers reach scripts only in a later frame.
 */
using Velmora.Engine;

namespace Velmora.Tests.Platform;

public sealed class HostBridgeTests
{
    /// <summary>
    /// Runs the launch frame with the recording platform already in place and then switches logging
    /// on, so that tests can read messages written later. The caller disposes the fixture.
    /// </summary>
    private static (SystemFixture Fixture, RecordingPlatform Host) Launched()
    {
        var fixture = new SystemFixture(launch: true);
        var host = new RecordingPlatform();
        fixture.World.Platform = host;
        fixture.Host.Step(1);
        fixture.World.Log.Enabled = true;
        return (fixture, host);
    }

    private static void Listen(World world, LuaEventID id, FakeFunction function) => EventManager.Of(world).RegisterLuaEventHandler(id, function);

    // A file of that length whose bytes are never written: its size is metadata only.
    private static string SparseFile(TempFolder folder, string name, long length)
    {
        string path = Path.Combine(folder.Path, name);
        using var file = new FileStream(path, FileMode.Create);
        file.SetLength(length);
        return path;
    }

    /// <summary>
    /// The limit is 5 * 1024 * 1024 = 5,242,880 bytes and is itself too big; one byte less is
    /// accepted. Both handlers are registered, so the single expected entry also shows that the two
    /// events exclude each other.
    /// </summary>
    [Theory]
    [InlineData(5_242_879, "Suc()")]
    [InlineData(5_242_880, "TooBig()")]
    public void A_picked_file_of_5_MiB_or_more_only_raises_too_big(long length, string raised)
    {
        var (fixture, _) = Launched();
        using var _fixture = fixture;
        using var folder = new TempFolder();
        Listen(fixture.World, LuaEventID.OpenFileSuc, new FakeFunction("Suc"));
        Listen(fixture.World, LuaEventID.OpenFileTooBig, new FakeFunction("TooBig"));
        // Does by hand what opening the album would do; without the matching kind, a png is not
        // taken.
        CommonDataMgr.Instance.OpenFileTp = OpenFileType.OpenAlbum;

        AndroidActivityMgr.Instance!.SetFilePath(SparseFile(folder, "big.png", length));

        Assert.Equal([raised], FakeFunction.Calls);
    }

    /// <summary>
    /// The extension is compared with case, so JPG and Png are refused, and it must belong to the
    /// picker used last: a png is refused after the document picker, and an mp3 when no picker is
    /// set.
    /// </summary>
    [Theory]
    [InlineData("a.png", OpenFileType.OpenAlbum, true)]
    [InlineData("a.jpg", OpenFileType.OpenAlbum, true)]
    [InlineData("a.JPG", OpenFileType.OpenAlbum, false)]
    [InlineData("a.Png", OpenFileType.OpenAlbum, false)]
    [InlineData("a.png", OpenFileType.OpenFileDic, false)]
    [InlineData("a.wav", OpenFileType.OpenAlbum, false)]
    [InlineData("a.gif", OpenFileType.OpenAlbum, false)]
    [InlineData("noext", OpenFileType.OpenAlbum, false)]
    [InlineData("a.mp3", OpenFileType.Defult, false)]
    public void A_picked_file_is_taken_only_for_its_exact_extension_after_its_own_picker(string name, OpenFileType picker, bool taken)
    {
        var (fixture, _) = Launched();
        using var _fixture = fixture;
        using var folder = new TempFolder();
        Listen(fixture.World, LuaEventID.OpenFileSuc, new FakeFunction("Suc"));
        CommonDataMgr.Instance.OpenFileTp = picker;

        // 16 bytes is far below the size limit, so only the name and the picker decide.
        AndroidActivityMgr.Instance!.SetFilePath(SparseFile(folder, name, 16));

        Assert.Equal(taken ? ["Suc()"] : [], FakeFunction.Calls);
    }

    [Fact]
    public void Taken_is_raised_right_after_the_routine_starts_even_when_it_later_fails()
    {
        var (fixture, _) = Launched();
        using var _fixture = fixture;
        using var folder = new TempFolder();
        string picked = SparseFile(folder, "me.png", 64);
        string? savedWhenRaised = null;
        // Runs inside SetFilePath, after the routine has started but before its copy at the end of
        // the frame. It notes where the icon will be saved and then removes the source, so the
        // copy has to fail.
        Listen(fixture.World, LuaEventID.OpenFileSuc, new FakeFunction("Suc", _ =>
        {
            savedWhenRaised = NetworkSprites.Of(fixture.World).ImageRoot + IconDataMgr.Instance!.GetCurIconFileName();
            // The routine copies the file at the end of the frame: gone by then, it fails.
            File.Delete(picked);
        }));
        CommonDataMgr.Instance.OpenFileTp = OpenFileType.OpenAlbum;

        AndroidActivityMgr.Instance!.SetFilePath(picked);
        Assert.NotNull(savedWhenRaised);
        Assert.False(File.Exists(savedWhenRaised));
        // Lets the routine reach its copy. The failure is only logged: the success event already
        // raised is neither taken back nor raised again.
        fixture.Host.Step(2);

        Assert.Equal(["Suc()"], FakeFunction.Calls);
        Assert.False(File.Exists(savedWhenRaised));
        Assert.Contains(fixture.Log, e => e.Text.Contains("could not be saved as the own icon", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_pick_is_the_callers_error_and_an_empty_one_is_nothing()
    {
        using var fixture = new SystemFixture();
        Listen(fixture.World, LuaEventID.OpenFileSuc, new FakeFunction("Suc"));
        var bridge = AndroidActivityMgr.Instance!;

        // An empty path returns quietly without an event, whereas a path that does not exist
        // throws to the caller.
        bridge.SetFilePath("");
        Assert.Throws<FileNotFoundException>(() => bridge.SetFilePath("/no/such/picked.png"));
        Assert.Empty(FakeFunction.Calls);
    }

    /// <summary>
    /// Below 100 ms the result is 0; from there it rounds up to whole seconds, so 100 ms gives 1
    /// and 1,100 ms gives 2.
    /// </summary>
    [Theory]
    [InlineData(99L, 0)]
    [InlineData(100L, 1)]
    [InlineData(1_100L, 2)]
    [InlineData(0L, 0)]
    public void Audio_time_rounds_milliseconds_up_from_a_tenth_of_a_second(long milliseconds, int seconds)
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        host.Answers["getAudioFileVoiceTime"] = _ => milliseconds;
        fixture.World.Platform = host;

        Assert.Equal(seconds, AndroidActivityMgr.Instance!.GetAudioTime("voice.wav"));
        Assert.Contains("activity.getAudioFileVoiceTime(voice.wav)", host.Calls);
    }

    [Fact]
    public void Audio_time_and_customer_service_failures_reach_the_caller_while_other_calls_give_neutral_values()
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        // The six failures end in different ways: the first two throw to the caller, JoinQQGroup
        // gives false, GetChannelName gives null, opening the settings does nothing visible, and
        // the push registration writes an error to the log.
        host.Failing.UnionWith(["getAudioFileVoiceTime", "GetCustomerService", "JoinQQGroup", "GetChannelName", "register", "ToAppDetailIntent"]);
        fixture.World.Platform = host;
        var bridge = AndroidActivityMgr.Instance!;

        Assert.Throws<HostException>(() => bridge.GetAudioTime("x.wav"));
        Assert.Throws<HostException>(() => bridge.GetQQCustomService("k"));
        Assert.False(bridge.JoinQQGroup("k"));
        Assert.Null(bridge.GetChannelName());
        bridge.OpenAppSetting();
        bridge.initAndroidPushSdk("https://push.example", "push-token");
        Assert.Contains(fixture.Log, e => e.Kind == LogKind.Error && e.Text.StartsWith("ERROR:initAndroidPushSdk:Message:$", StringComparison.Ordinal));
        // The recorder notes a call even when it is set to fail, so the arguments can still be
        // checked.
        Assert.Contains($"{AndroidActivityMgr.PushClass}.register(activity, https://push.example, push-token)", host.Calls);
    }

    [Fact]
    public void Without_a_host_activity_calls_give_neutral_values_and_pickers_only_remember_their_kind()
    {
        using var fixture = new SystemFixture();
        // With this platform currentActivity is null. The calls that return a neutral value do so
        // here too, and the two that throw on a host failure also throw here.
        fixture.World.Platform = new NoHostPlatform();
        var bridge = AndroidActivityMgr.Instance!;

        Assert.Null(bridge.currentActivity);
        Assert.False(bridge.JoinQQGroup("k"));
        Assert.Null(bridge.GetChannelName());
        Assert.Equal("", bridge.GetIEMI());
        Assert.False(bridge.IsOpenUserPermission("android.permission.CAMERA"));
        // The kind is stored although no picker can open, so it does not depend on the host call
        // succeeding.
        bridge.OpenFilePath();
        Assert.Equal(OpenFileType.OpenFileDic, CommonDataMgr.Instance.OpenFileTp);
        bridge.OpenAlbum();
        Assert.Equal(OpenFileType.OpenAlbum, CommonDataMgr.Instance.OpenFileTp);
        Assert.Throws<HostException>(() => bridge.GetAudioTime("x.wav"));
        Assert.Throws<HostException>(() => bridge.GetQQCustomService("k"));
    }

    [Fact]
    public void The_pickers_call_the_host_with_the_activity()
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        fixture.World.Platform = host;

        AndroidActivityMgr.Instance!.OpenAlbum();
        AndroidActivityMgr.Instance!.OpenFilePath();

        // Only calls on the picker class are compared, so other recorded host calls do not matter
        // here.
        Assert.Equal([$"{AndroidActivityMgr.PickerClass}.openAlbum(activity)", $"{AndroidActivityMgr.PickerClass}.openDoc(activity)"],
            host.Calls.Where(c => c.StartsWith(AndroidActivityMgr.PickerClass, StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty IMEI counts as missing, just like null. When both ids are missing the result is an
    /// empty string, never null.
    /// </summary>
    [Theory]
    [InlineData("IMEI-1", "DEV-1", "IMEI-1")]
    [InlineData("", "DEV-1", "DEV-1")]
    [InlineData(null, "DEV-1", "DEV-1")]
    [InlineData(null, null, "")]
    public void The_device_id_is_the_IMEI_else_the_telephony_device_id(string? imei, string? deviceId, string expected)
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        host.Answers["getImei"] = _ => imei;
        host.Answers["getDeviceId"] = _ => deviceId;
        fixture.World.Platform = host;

        Assert.Equal(expected, AndroidActivityMgr.Instance!.GetIEMI());
        Assert.Contains("activity.getSystemService(phone)", host.Calls);
        // Neither id may show up in the log, whichever one was returned.
        Assert.DoesNotContain(fixture.Log, e => e.Text.Contains("IMEI-1", StringComparison.Ordinal) || e.Text.Contains("DEV-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_telephony_gives_no_id_and_without_an_activity_the_phone_permission_is_asked_for_with_no_receiver()
    {
        // Each case has its own fixture, and the first is disposed before the second is built.
        // Here the activity exists but the telephony lookup fails, which gives an empty id.
        using (var fixture = new SystemFixture())
        {
            var host = new RecordingPlatform();
            host.Failing.Add("getSystemService");
            fixture.World.Platform = host;
            Assert.Equal("", AndroidActivityMgr.Instance!.GetIEMI());
        }
        using (var fixture = new SystemFixture())
        {
            var host = new RecordingPlatform();
            // With no activity the id is empty as well, but the bridge also asks for the phone
            // permission and passes null as the receiver.
            host.Answers["currentActivity"] = _ => null;
            fixture.World.Platform = host;
            Assert.Equal("", AndroidActivityMgr.Instance!.GetIEMI());
            Assert.Equal([(AndroidActivityMgr.PhoneStatePermission, (PermissionCallbacks?)null)], host.Requests);
        }
    }

    [Fact]
    public void Permission_answers_reach_script_functions_as_1_2_3_but_not_tables()
    {
        // The three cases map to the numbers that scripts see: denied gives 1, never ask again
        // gives 2, and a permission in neither list is granted and gives 3.
        using var fixture = new SystemFixture(settings: new RunSettings
        {
            DeniedPermissions = ["android.permission.CAMERA"],
            NeverAskPermissions = ["android.permission.READ_CONTACTS"],
        });
        var events = EventManager.Of(fixture.World);
        Listen(fixture.World, LuaEventID.RequestUserPermissionFinished, new FakeFunction("Finished"));
        var table = new FakeTable();
        table.Set("func", new FakeFunction("Table"));
        // Registered for the same event as the plain function, yet its own function must never
        // show up in the calls.
        events.RegisterLuaEventHandler(LuaEventID.RequestUserPermissionFinished, table);
        var bridge = AndroidActivityMgr.Instance!;
        // The bridge has its permission callbacks only after its first frame; requests made
        // earlier would have no receiver.
        fixture.Host.Step(1);

        Assert.True(bridge.IsOpenUserPermission("android.permission.RECORD_AUDIO"));
        Assert.False(bridge.IsOpenUserPermission("android.permission.CAMERA"));
        bridge.RequestUserPermission("android.permission.CAMERA");
        bridge.RequestUserPermission("android.permission.READ_CONTACTS");
        bridge.RequestUserPermission("android.permission.RECORD_AUDIO");
        // Asking raises nothing by itself; the answers arrive during the next Step, in the order
        // of the requests.
        Assert.Empty(FakeFunction.Calls);
        fixture.Host.Step(1);

        Assert.Equal(
            ["Finished(1, android.permission.CAMERA)", "Finished(2, android.permission.READ_CONTACTS)", "Finished(3, android.permission.RECORD_AUDIO)"],
            FakeFunction.Calls);
    }

    [Fact]
    public void A_request_before_the_bridges_first_frame_has_no_receiver_and_check_permission_asks_without_one()
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        host.Granted.Add("granted");
        fixture.World.Platform = host;
        var bridge = AndroidActivityMgr.Instance!;

        // No frame has run yet, so the callbacks do not exist and the request goes out with a null
        // receiver.
        bridge.RequestUserPermission("early");
        // A permission already held returns 1 without a request, which is why "granted" is missing
        // from the list below. One not held returns 0 and is asked for, without a receiver.
        Assert.Equal(1, bridge.CheckPermission("granted"));
        Assert.Equal(0, bridge.CheckPermission("other"));
        fixture.Host.Step(1);
        bridge.RequestUserPermission("late");

        Assert.Equal(["early", "other", "late"], host.Requests.Select(r => r.Permission));
        Assert.Null(host.Requests[0].Receiver);
        Assert.Null(host.Requests[1].Receiver);
        Assert.Same(bridge.mPermissionCallBack, host.Requests[2].Receiver);
    }

    /// <summary>
    /// The comparison is exact and includes case: "true" reports 3, while "True" reports 2 just
    /// like "false".
    /// </summary>
    [Theory]
    [InlineData("true", "Finished(3, photo)")]
    [InlineData("True", "Finished(2, photo)")]
    [InlineData("false", "Finished(2, photo)")]
    public void The_iPhone_permission_answer_is_granted_only_for_exactly_true(string isOk, string expected)
    {
        using var fixture = new SystemFixture();
        Listen(fixture.World, LuaEventID.RequestUserPermissionFinished, new FakeFunction("Finished"));
        var ios = IOSInteractiveMgr.Instance!;
        // The later answer carries only the yes or no, so the permission name in the event is the
        // one remembered from this call.
        ios.GetPhotoPermission("photo");

        ios.requestPermissionResult(isOk);

        Assert.Equal([expected], FakeFunction.Calls);
    }

    [Fact]
    public void The_iPhone_host_calls_are_stubs_that_only_remember_the_picker()
    {
        using var fixture = new SystemFixture();
        var ios = IOSInteractiveMgr.Instance!;

        // These fixed values are the whole answer, with no platform set up: -1 for the length,
        // false, an empty clipboard and state 1.
        Assert.Equal(-1, ios.GetAudioTime("x.wav"));
        Assert.False(ios.JoinQQGroup("k", "u"));
        Assert.Equal("", ios.GetIosClipboard());
        Assert.Equal(1, ios.GetMicrophonePermissionState());
        // Nothing is opened, but the kind is stored in the same shared field that the Android
        // pickers use.
        ios.OpenAlbum(100, 100);
        Assert.Equal(OpenFileType.OpenAlbum, CommonDataMgr.Instance.OpenFileTp);
        ios.OpenFilePath();
        Assert.Equal(OpenFileType.OpenFileDic, CommonDataMgr.Instance.OpenFileTp);
    }
}
