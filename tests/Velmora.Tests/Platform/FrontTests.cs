/*
 * Checks the fronts that scripts use for outside SDKs (ad attribution, analytics, sharing, crash
 * reports), and also the memory read-out and the join button. Recording SDKs take the place of
 * real ones: most are registered for a world through OutsideSdks.Use, while the share SDK is a
 * component on the same scene object as ShareApi. They write their calls as text to sdk.Calls,
 * which the tests compare in order. Several fronts do their setup in the first frame, so whether a
 * call comes before or after Step(1) is often the point of a test.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Sdk.Outside;

namespace Velmora.Tests.Platform;

public sealed class FrontTests
{
    /// <summary>
    /// Puts the platform and the SDK in place without running a frame, so the caller decides which
    /// calls come before the start. A null channel is passed on as the host's answer.
    /// </summary>
    private static RecordingAdAttribution AdFront(SystemFixture fixture, string? channel)
    {
        var host = new RecordingPlatform();
        host.Answers["GetChannelName"] = _ => channel;
        fixture.World.Platform = host;
        var sdk = new RecordingAdAttribution();
        OutsideSdks.Use(fixture.World, new OutsideSdks { AdAttribution = sdk });
        return sdk;
    }

    /// <summary>
    /// The rows show a case-sensitive search anywhere in the name: AppTencentStore matches,
    /// tencent_app does not, and a null channel never starts the SDK.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Huawei", false)]
    [InlineData("tencent_app", false)]
    [InlineData("AppTencentStore", true)]
    public void Ad_attribution_starts_only_on_a_Tencent_channel_and_drops_calls_before_it_starts(string? channel, bool started)
    {
        using var fixture = new SystemFixture(settings: new RunSettings { AdActionSetId = "1234567890", AdSecretKey = "0123456789abcdef0123456789abcdef" });
        var sdk = AdFront(fixture, channel);

        // Comes before the first frame, so it is dropped rather than queued: START_APP is missing
        // from the expected calls even on the channel that starts.
        LuaUtils.AdLogAction("START_APP", null);
        fixture.Host.Step(1);
        LuaUtils.AdLogAction("REGISTER", null);
        LuaUtils.AdLogAction("PURCHASE", "6");
        LuaUtils.AdOnRegister("phone", true);

        string[] expected = started
            ? ["init 1234567890 0123456789abcdef0123456789abcdef", "action REGISTER", "action PURCHASE 6", "register phone True"]
            : [];
        Assert.Equal(expected, sdk.Calls);
        // Searches for half of the configured key, so a log line holding only that part of it
        // would fail too.
        Assert.DoesNotContain(fixture.Log, e => e.Text.Contains("0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void Sdk_errors_reach_the_caller()
    {
        using var fixture = new SystemFixture(settings: new RunSettings { AdActionSetId = "1", AdSecretKey = "k" });
        var ad = AdFront(fixture, "Tencent");
        LuaUtils.AdLogAction("START_APP", null);
        fixture.Host.Step(1);
        // Set only after the first frame, so that starting the SDK succeeds and the exception
        // comes from the action itself.
        ad.Fail = true;
        Assert.Throws<InvalidOperationException>(() => LuaUtils.AdLogAction("X", null));

        using var analyticsRun = new SystemFixture();
        var analytics = new RecordingAnalytics { Fail = true };
        OutsideSdks.Use(analyticsRun.World, new OutsideSdks { Analytics = analytics });
        Assert.Throws<InvalidOperationException>(() => UserAnalytics.onTrackEvent("open"));

        var (shareRun, sdk) = ShareObject();
        using (shareRun)
        {
            sdk.Fail = true;
            Assert.Throws<InvalidOperationException>(() => ShareApi.Instance!.IsClientValid(1));
        }
    }

    [Fact]
    public void Analytics_sends_the_stored_properties_the_channel_and_two_fixed_first_values()
    {
        using var fixture = new SystemFixture(settings: new RunSettings { ChannelName = "desk" });
        var sdk = new RecordingAnalytics();
        OutsideSdks.Use(fixture.World, new OutsideSdks { Analytics = sdk });

        UserAnalytics.Add("level", 3L);
        // Adding a key again replaces its value, hence level=4 below. The next two calls store
        // nothing, because the key or the value is null.
        UserAnalytics.Add("level", 4L);
        UserAnalytics.Add(null, 1L);
        UserAnalytics.Add("skipped", null);
        UserAnalytics.onTrackEvent("open");
        // None of these arguments is sent: the recorded setOnce holds only the two fixed values.
        UserAnalytics.onFirstTrackEvent("9", "ignored", new Dictionary<string, object> { ["x"] = 1 });
        UserAnalytics.SetSuperPro();
        UserAnalytics.UserAppend(["a", "b"]);
        // Must come before UserSet, whose recorded empty set shows that the stored level is gone.
        UserAnalytics.Clear();
        UserAnalytics.UserSet();

        Assert.Equal(
            ["track open {level=4}", "setOnce {USER_PROP_NUM=-50, USER_PROP_STRING=A3}", "super {StoreChannel=desk}", "append {USER_LIST=[a,b]}", "set {}"],
            sdk.Calls);
    }

    [Fact]
    public void Scripts_read_and_write_the_analytics_maps()
    {
        using var host = new Script.ScriptHost();
        var sdk = new RecordingAnalytics();
        OutsideSdks.Use(host.Host.World, new OutsideSdks { Analytics = sdk });
        // The script assigns a whole Lua table to the map and then adds to it; the event must
        // carry both entries, and the script must be able to read its own value back by key.
        host.Packaged("Main.lua", """
            function Main()
              Velmora.UserAnalytics.properties = { room = "r1" }
              Velmora.UserAnalytics.Add("count", 2)
              print(Velmora.UserAnalytics.properties["room"])
              Velmora.UserAnalytics.onTrackEvent("join")
            end
            """);
        host.Start();

        Assert.Contains("r1", host.Printed);
        Assert.Equal(["track join {count=2, room=r1}"], sdk.Calls);
    }

    /// <summary>
    /// Builds a scene object with the share SDK and ShareApi together. The callback runs before the
    /// first frame, while ShareApi does not yet know the SDK. The returned fixture is the caller's
    /// to dispose.
    /// </summary>
    private static (SystemFixture Fixture, RecordingShareSdk Sdk) ShareObject(bool firstFrame = true, Action<ShareApi>? beforeFirstFrame = null)
    {
        var fixture = new SystemFixture(settings: new RunSettings { ShareImage = "http://media.example/UI/logo.png" });
        var obj = new SceneObject(fixture.World, "ShareSdk");
        var sdk = obj.AddComponent<RecordingShareSdk>();
        var api = obj.AddComponent<ShareApi>();
        // The instance is set as soon as the component is added, with no frame needed.
        Assert.Same(api, ShareApi.Instance);
        beforeFirstFrame?.Invoke(api);
        if (firstFrame)
        {
            fixture.Host.Step(1);
        }
        return (fixture, sdk);
    }

    /// <summary>
    /// An early refusal leaves no call at all, while an early agreement is passed on once the SDK
    /// is known.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "grant True" })]
    public void A_privacy_answer_before_the_sdk_is_known_is_kept_and_only_an_agreement_is_passed_on(bool answer, string[] expected)
    {
        var (fixture, sdk) = ShareObject(beforeFirstFrame: api => api.SubmitResult(answer));
        using var _ = fixture;
        // Further frames after the one in ShareObject, so a kept answer that was sent again would
        // show up as a second grant.
        fixture.Host.Step(2);

        Assert.Equal(expected, sdk.Calls);
        Assert.True(sdk.Subscribed);
        // With the SDK known, the answer goes straight through, and now a refusal is passed on as
        // well.
        ShareApi.Instance!.SubmitResult(false);
        Assert.Equal([.. expected, "grant False"], sdk.Calls);
    }

    /// <summary>
    /// With an empty url, platform 24 still gets empty strings for both links while platform 1 gets
    /// null. With a url, platform 1 gets it in both fields.
    /// </summary>
    [Theory]
    [InlineData(24, "", "", "", "", null)]
    [InlineData(1, "", null, null, "", null)]
    [InlineData(1, "http://a.example/s", "http://a.example/s", "http://a.example/s", "/tmp/pic.png", "/tmp/pic.png")]
    public void Shares_carry_links_on_QQ_or_with_a_url_and_the_default_picture_without_one(
        int platform, string url, string? titleUrl, string? link, string imageUrl, string? imagePath)
    {
        var (fixture, sdk) = ShareObject();
        using var _ = fixture;

        ShareApi.Instance!.ShareContent(platform, 2, "text", "title", url, imageUrl);

        var content = Assert.Single(sdk.Shared);
        Assert.Equal(("text", "title", 2), (content.Text, content.Title, content.ShareType));
        Assert.Equal(titleUrl, content.TitleUrl);
        Assert.Equal(link, content.Url);
        Assert.Equal(imagePath, content.ImagePath);
        // Just one picture field is filled: a given picture goes to ImagePath, and without one the
        // configured ShareImage goes to ImageUrl.
        Assert.Equal(imagePath is null ? "http://media.example/UI/logo.png" : null, content.ImageUrl);
        Assert.Equal("share " + platform, sdk.Calls[^1]);
    }

    /// <summary>
    /// The order of choice is access_token from AuthInfo, then token from AuthInfo, then the value
    /// already in the result.
    /// </summary>
    [Theory]
    [InlineData("AT", "T", null, "AT")]
    [InlineData(null, "T", null, "T")]
    [InlineData("AT", null, "old", "AT")]
    [InlineData(null, null, "old", "old")]
    public void A_login_reports_the_access_token_set_once_in_the_result_json(string? accessToken, string? token, string? already, string reported)
    {
        var (fixture, sdk) = ShareObject();
        using var _ = fixture;
        EventManager.Of(fixture.World).RegisterLuaEventHandler(LuaEventID.AccountLoginSuccess, new FakeFunction("Login"));
        sdk.AuthInfo = [];
        // A null parameter leaves the key out altogether instead of storing a null under it.
        if (accessToken is not null)
        {
            sdk.AuthInfo["access_token"] = accessToken;
        }
        if (token is not null)
        {
            sdk.AuthInfo["token"] = token;
        }
        var result = new Dictionary<string, object> { ["nickname"] = "Li" };
        if (already is not null)
        {
            result["access_token"] = already;
        }

        sdk.AnswerUserInfo(1, 6, result);

        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value. In the third row the result already holds "old", which must be replaced, so the
        // key appears once.
        Assert.Equal([$$"""Login(1, 6, {"nickname":"Li","access_token":"{{reported}}"})"""], FakeFunction.Calls);
        Assert.DoesNotContain(fixture.Log, e => e.Text.Contains(reported, StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_with_no_script_listening_does_nothing()
    {
        var (fixture, sdk) = ShareObject();
        using var _ = fixture;

        // Without a registered handler this must neither throw nor leave a call. The one recorded
        // entry comes from Authorize, which asks the SDK for the user info.
        sdk.AnswerUserInfo(1, 6, []);
        ShareApi.Instance!.Authorize(6);

        Assert.Equal(["userInfo 6"], sdk.Calls);
    }

    [Fact]
    public void Crash_reports_start_with_the_activity_and_app_id_and_survive_scene_loads()
    {
        using var fixture = new SystemFixture(settings: new RunSettings { CrashReportAppId = "a1b2c3d4e5" });
        var sdk = new RecordingCrashReport();
        OutsideSdks.Use(fixture.World, new OutsideSdks { CrashReport = sdk });
        // Set before the frame is run, because CrashReportBoot hands the host's activity to Init
        // during it.
        fixture.World.Platform = new RecordingPlatform();
        var boot = new SceneObject(fixture.World, "crash").AddComponent<CrashReportBoot>();
        fixture.Host.Step(1);

        Assert.Equal(["init a1b2c3d4e5 False", "debug False", "handler"], sdk.Calls);
        Assert.True(boot.SceneObject.KeptAcrossSceneLoads);
    }

    private sealed class RecordingCrashReport : RecordingSdk, ICrashReportSdk
    {
        /// <summary>
        /// The activity is left out of the text, so the expected entry holds only the app id and
        /// the debug flag.
        /// </summary>
        public void Init(HostObject activity, string appId, bool debug) => Record($"init {appId} {debug}");

        public void SetAgentDebug(bool debug) => Record("debug " + debug);

        public void EnableExceptionHandler() => Record("handler");
    }

    [Fact]
    public void The_memory_read_out_shows_megabytes_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // The process runs without culture data, so a German number format is made by hand.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Labels formatted with the current culture would now read 1,5M instead of 1.5M.
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = german;
        try
        {
            using var fixture = new SystemFixture();
            var monitor = new SceneObject(fixture.World, "memory").AddComponent<MemoryMonitor>();
            fixture.Host.Step(1);

            // The figures are bytes and a megabyte is 1,000,000 of them. Unused Reserved is worked
            // out, not passed in: 4,000,000 - 1,500,000 = 2,500,000, shown as 2.5M.
            var labels = monitor.Labels(new MemoryFigures(1_500_000, 4_000_000, 2_000_000, 250_000));

            Assert.Equal(["Alloc Memory : 1.5M", "Reserved Memory : 4M", "Unused Reserved: 2.5M", "Managed Heap : 2M", "Managed Used : 0.25M"], labels);
            // Rows are 45 high and start at 45, so the fifth label, index 4, sits at 45 + 180 =
            // 225.
            Assert.Equal(new Rect(5, 45 + 4 * 45, 1000, 45), monitor.rects[4]);
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // format numbers with a comma.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_join_button_asks_the_host_with_the_group_key()
    {
        using var fixture = new SystemFixture(settings: new RunSettings { GroupKey = "group_key_1" });
        var host = new RecordingPlatform();
        fixture.World.Platform = host;
        var obj = new SceneObject(fixture.World, "join");
        var button = obj.AddComponent<Button>();
        // The button is assigned before the first frame, so the component already has it when that
        // frame runs.
        obj.AddComponent<JoinGrouptets>().btn = button;
        fixture.Host.Step(1);

        button.OnClick.Invoke();

        Assert.Equal([$"{JoinGrouptets.JoinGroupClass}.joinQQGroup(group_key_1)"], host.Calls);
    }
}
