/*
 * Checks the static calls that scripts make on LuaUtils, from pure text and time helpers to calls
 * that need a running host. The pure ones are compared directly; the rest build a SystemFixture or
 * DownloadHarness, replace the platform, settings or SDKs first, and only then call. Downloads and
 * uploads answer through callbacks or events while the host steps, so those tests assert once
 * straight after the call and again after StepUntil. The order of these asserts is what separates
 * an answer given during the call from one given later.
 */
using Velmora.Engine;
using Velmora.Peers;
using Velmora.Tests.Web;

namespace Velmora.Tests.Platform;

/// <summary>The scripts' platform facade: text limits, time stamps, ids, song downloads, uploads and the privacy-consent start.</summary>
public sealed class LuaUtilsTests
{
    /// <summary>
    /// In these rows an ASCII letter weighs 1 and a CJK character 2. With limit 3, the first CJK
    /// character brings the sum to 2 and the second would make it 4, so one is kept; limit 4 keeps
    /// both. Null comes back as null, not as an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("你好", 3, "你")]
    [InlineData("你好", 4, "你好")]
    [InlineData("abc", 0, "")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, null)]
    // An emoji weighs 4; a limit that reaches only its first half keeps neither half.
    [InlineData("a😀b", 3, "a")]
    [InlineData("a😀b", 4, "a")]
    [InlineData("a😀b", 5, "a😀")]
    [InlineData("a😀b", 6, "a😀b")]
    public void The_limited_text_is_the_longest_prefix_within_its_weight_and_never_half_a_character(string? text, int limit, string? expected) =>
        Assert.Equal(expected, LuaUtils.GetStringLimitStr(text, limit));

    /// <summary>
    /// Each emoji here is stored as two surrogate code units and both must go, while a CJK
    /// character of these rows is a single ordinary unit and stays. The space after the first emoji
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("你好世界", "你好世界")]
    [InlineData("hi😀 there👍", "hi there")]
    [InlineData("", "")]
    public void The_filter_keeps_plain_and_CJK_text_and_drops_every_surrogate(string text, string expected) =>
        Assert.Equal(expected, LuaUtils.TextFilter(text));

    /// <summary>
    /// The high half and the low half are separated by " end", so a filter that removed only
    /// matched pairs would leave both behind.
    /// </summary>
    [Fact]
    public void The_filter_leaves_no_lone_surrogate() => Assert.Equal("lone end", LuaUtils.TextFilter("lone\uD83D end\uDE00"));

    [Fact]
    public void Time_stamps_count_from_eight_in_the_morning_of_1970_and_round_halves_to_even()
    {
        // The zero point is midnight UTC as a clock eight hours ahead shows it, so local midnight
        // of the same day gives minus eight hours in milliseconds.
        Assert.Equal(0, LuaUtils.GetTimeStamp(new DateTime(1970, 1, 1, 8, 0, 0)));
        Assert.Equal(-8 * 3_600_000L, LuaUtils.GetTimeStamp(new DateTime(1970, 1, 1)));
        var start = new DateTime(1970, 1, 1, 8, 0, 0);
        // A millisecond is 10,000 ticks. 25,000 ticks are 2.5 ms and go to the even 2, 35,000 are
        // 3.5 ms and go to the even 4, and 5,001 are just over half a millisecond, so they round
        // up to 1.
        Assert.Equal(2, LuaUtils.GetTimeStamp(start.AddTicks(25_000)));
        Assert.Equal(4, LuaUtils.GetTimeStamp(start.AddTicks(35_000)));
        Assert.Equal(1, LuaUtils.GetTimeStamp(start.AddTicks(5_001)));
    }

    [Fact]
    public void The_IMEI_token_is_the_hashed_IMEI_or_else_the_device_id_unchanged()
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        fixture.World.Platform = host;
        // The recording platform has no answer for getImei yet and returns null, which leads to
        // the device id.
        Assert.Equal(DeviceInfo.UniqueIdentifier, LuaUtils.EngineGetIMEIToken());

        host.Answers["getImei"] = _ => "866123045678901";
        Assert.Equal(TextUtil.GetStrMD5("866123045678901", false), LuaUtils.EngineGetIMEIToken());
        Assert.Matches("^[0-9a-f]{32}$", LuaUtils.EngineGetIMEIToken());
    }

    [Fact]
    public void A_cached_lyric_calls_back_during_the_call_a_missing_one_downloads_and_a_hostile_name_fails()
    {
        using var h = new DownloadHarness();
        var calls = new List<string>();
        HttpUtil.CheckDir();
        // The lyric is put on disk by hand, so the first call can succeed without a request; the
        // address it gets must stay unvisited.
        File.WriteAllText(Path.Combine(HttpUtil.GetLrcPath(), "cached.lrc"), "[00:01.00]here");
        h.Peer.Script("/new.lrc", HttpReply.Text("[00:02.00]fetched"));

        LuaUtils.DownloadLrc("cached", h.Peer.Url("/never"), n => calls.Add("ok " + n), e => calls.Add("err " + e));
        // No step lies between the call and this check, so the callback must have run inside the
        // call.
        Assert.Equal(["ok cached"], calls);
        Assert.Empty(h.Peer.RequestsTo("/never"));

        // The address in this loop has a scripted reply, so a name that slipped through would
        // really download instead of failing for lack of an answer. The four errors must be there
        // without a step.
        foreach (string hostile in new[] { "../escape", "a/b", "/etc/passwd", "..\\up" })
        {
            LuaUtils.DownloadMp3(hostile, h.Peer.Url("/new.lrc"), n => calls.Add("ok " + n), e => calls.Add("err"));
        }
        Assert.Equal(["ok cached", "err", "err", "err", "err"], calls);

        LuaUtils.DownloadLrc("new", h.Peer.Url("/new.lrc"), n => calls.Add("ok " + n), e => calls.Add("err " + e));
        // The count is still 5 right after the call, which shows that a real download reports
        // later, while the host steps.
        Assert.Equal(5, calls.Count);
        h.StepUntil(() => calls.Count == 6);
        Assert.Equal("ok new", calls[^1]);
        Assert.Equal("[00:02.00]fetched", File.ReadAllText(Path.Combine(HttpUtil.GetLrcPath(), "new.lrc")));
        Assert.False(File.Exists(Path.Combine(h.Folder.Path, "escape.mp3")));
    }

    [Fact]
    public void An_upload_returns_its_escaped_address_at_once_and_a_failure_or_a_bad_folder_says_False()
    {
        // A storage service that nobody answers on loopback: the client is made, every upload fails.
        using var h = new DownloadHarness(s => s with
        {
            StoreEndPoint = "http://127.0.0.1:1",
            StoreBucket = "pictures",
            StoreFileSer = "https://media.example/",
            StoreAccessKeyId = "test-id",
            StoreAccessKeySecret = "test-secret",
        });
        var store = Velmora.GameMain.Manager<ObjectStoreMgr>()!;
        // The client appears only while the host steps, so the uploads have to wait for it.
        h.StepUntil(() => store.client is not null);
        var results = new List<string>();
        // The event carries its result as text, hence the cast to string and the expected "False"
        // rather than a bool.
        EventManager.Of(h.Host.World).RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, new FakeFunction("Up", a => results.Add((string)a[0]!)));
        // The space in the user id makes the escaping visible: it must appear as %20 in the
        // returned address.
        CommonDataMgr.Instance.UserUID = "u 1";
        string picture = h.PathIn("me.png");
        File.WriteAllBytes(picture, [1, 2, 3]);

        string url = LuaUtils.UploadImageToStoreReturnUrl(picture, "");
        // With an empty folder the name follows image/ directly. It is built from the user id,
        // some digits and the extension of the local picture.
        Assert.Matches(@"^https://media\.example/image/u%201\d+\.png$", url);
        // The local file does not exist, yet an address is still returned; the failure arrives
        // only through the event.
        string nested = LuaUtils.UploadImageToStoreReturnUrl(h.PathIn("missing.jpg"), "Moments_2");
        Assert.Matches(@"^https://media\.example/image/Moments_2/u%201\d+\.jpg$", nested);
        Assert.Empty(results);
        h.StepUntil(() => results.Count == 2);
        Assert.Equal(["False", "False"], results);

        // A refused folder gives an empty address and also raises its own "False", so four folders
        // take the results from 2 to 6.
        foreach (string folder in new[] { "../up", "a/b", "x y", ".." })
        {
            Assert.Equal("", LuaUtils.UploadImageToStoreReturnUrl(picture, folder));
        }
        h.StepUntil(() => results.Count == 6);
        Assert.True(h.Log.Has(LogKind.Error, "'../up' is refused"));
    }

    [Fact]
    public void Without_storage_an_upload_is_the_callers_error()
    {
        // This world is launched without the storage settings of the test above. The failure must
        // be thrown to the caller, not reported through the upload event.
        using var fixture = new SystemFixture(launch: true, runFirstFrame: true);
        var error = Assert.ThrowsAny<Exception>(() => LuaUtils.UploadImageToStoreReturnUrl("/pics/me.png", ""));
        Assert.Contains("storage is off", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Two_privacy_answers_before_the_share_object_loads_make_it_once_and_reach_its_front()
    {
        using var h = new DownloadHarness(s => s with { ChannelName = "Desk" });
        ScriptShareTemplate(h.Folder.Assets);
        var analytics = new RecordingAnalytics();
        // The recorder has to be in place before the first answer, or the analytics start would
        // miss it.
        Velmora.Sdk.Outside.OutsideSdks.Use(h.Host.World, new Velmora.Sdk.Outside.OutsideSdks { Analytics = analytics });

        // The refusal comes first and the grant second, so keeping the first answer instead of the
        // last would show up as "grant False" in the share calls.
        LuaUtils.SubmitPolicyResult(false);
        LuaUtils.SubmitPolicyResult(true);
        h.StepUntil(() => h.Host.World.Find("ShareSdk") is not null && h.Host.World.Find("api") is not null);
        h.Host.Step(2);
        LuaUtils.SubmitPolicyResult(true);

        var world = h.Host.World;
        Assert.Single(world.AllObjects(true), o => o.Name == "ShareSdk");
        Assert.Single(world.AllObjects(true), o => o.Name == "api");
        var share = world.Find("ShareSdk")!.GetComponent<RecordingShareSdk>()!;
        // Both early answers reach the front before it knows the grant; it keeps the last (and never a
        // refusal) for its first run. The answer after it exists goes straight through.
        Assert.Equal(["grant True", "grant True"], share.Calls);
        // Three answers, one of them a refusal, leave a single analytics entry, and its value is
        // the channel name from the settings.
        Assert.Equal(["super {StoreChannel=Desk}"], analytics.Calls);
    }

    // The share template with a share SDK that records what it is told.
    private static void ScriptShareTemplate(string assets)
    {
        // The template names the recorder by its full type name, so loading it creates the
        // component that the test later reads. The analytics template is copied unchanged from the
        // packaged assets.
        Directory.CreateDirectory(Path.Combine(assets, "Platform"));
        File.WriteAllText(Path.Combine(assets, "Platform", "ShareSdk.template.json"), """
            { "name": "ShareSdk", "components": [ { "type": "Velmora.Tests.Platform.RecordingShareSdk" }, { "type": "ShareApi" } ] }
            """);
        File.Copy(Path.Combine(UI.UIRootTests.PackagedAssetsFolder(), "Platform", "Analytics.template.json"),
            Path.Combine(assets, "Platform", "Analytics.template.json"));
    }

    [Fact]
    public void A_camera_screenshot_is_written_at_screen_size_and_320_wide_and_the_camera_keeps_its_renderer()
    {
        using var fixture = new SystemFixture();
        fixture.World.Screen.Width = 428;
        fixture.World.Screen.Height = 926;
        var camera = LuaUtils.CreateAdditionalCamera("Shot", (int)CameraClearFlags.SolidColor, -1, true, 3);
        Assert.Equal((Color.Clear, 10f, true), (camera.BackgroundColor, camera.FarClip, camera.Orthographic));
        // The leftover text is no image, so decoding would fail below if the save did not replace
        // it.
        File.WriteAllText(Path.Combine(fixture.World.PersistentData, LuaUtils.ScreenshotFile), "old");

        LuaUtils.SaveCutScreenPngByCamera(camera);

        var big = TextureDecoder.Read(File.ReadAllBytes(Path.Combine(fixture.World.PersistentData, "Screenshot.jpg")));
        var small = TextureDecoder.Read(File.ReadAllBytes(Path.Combine(fixture.World.PersistentData, "Screenshot320.jpg")));
        Assert.Equal((428, 926), (big.Width, big.Height));
        // The height follows the screen's proportions by integer division: 320 * 926 / 428 = 692,
        // with the remainder dropped.
        Assert.Equal((320, 320 * 926 / 428), (small.Width, small.Height));
        var settings = camera.SceneObject.GetComponent<CameraRenderSettings>()!;
        Assert.Equal((3, true), (settings.RendererIndex, settings.RenderPostProcessing));
        // The clear flag is passed as a bare int, so the call itself has to reject a value such as
        // 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaUtils.CreateAdditionalCamera("Bad", 7, -1, false, 1));
    }
}
