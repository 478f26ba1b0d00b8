/*
 * Checks the host layer as the desktop uses it: audio length, channel name, file picking, opening
 * addresses, and package and permission helpers. Tests build a SystemFixture, and the static
 * LuaUtils and AppUtil calls then act on its world. Where the calls to the host matter,
 * World.Platform is replaced by a RecordingPlatform before the call under test, and the recorded
 * calls are compared. The private HostObject classes at the end act as the host's list of
 * installed packages.
 */
using Velmora.Engine;

namespace Velmora.Tests.Platform;

public sealed class DesktopHostTests
{
    [Fact]
    public void The_desktop_host_reads_audio_length_from_the_file_and_has_the_channel_setting_but_no_IMEI()
    {
        using var fixture = new SystemFixture(settings: new RunSettings { ChannelName = "DesktopTencent" });
        using var folder = new TempFolder();
        string wav = Path.Combine(folder.Path, "voice.wav");
        // 8000 * 11 / 10 gives 8800 mono samples, which at 8000 Hz last 1.1 seconds; the expected
        // 2 shows that the length is rounded up to whole seconds.
        WavFile.Write(wav, new float[8000 * 11 / 10], 1, 8000);

        Assert.Equal(2, LuaUtils.GetAudioFileTime(wav));
        Assert.Equal("DesktopTencent", LuaUtils.GetChannelName());
        Assert.Equal("", AndroidActivityMgr.Instance!.GetIEMI());
        Assert.Throws<HostException>(() => LuaUtils.GetAudioFileTime(Path.Combine(folder.Path, "missing.wav")));
    }

    [Fact]
    public void A_pick_in_the_file_dialog_reaches_the_bridge_as_a_host_message_in_the_next_frame()
    {
        using var fixture = new SystemFixture(launch: true, runFirstFrame: true);
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, "me.png"), new byte[32]);
        // Present only to be filtered out: after OpenAlbumAndCrop the chooser must list the
        // picture and not the sound.
        File.WriteAllBytes(Path.Combine(folder.Path, "song.mp3"), new byte[32]);
        EventManager.Of(fixture.World).RegisterLuaEventHandler(LuaEventID.OpenFileSuc, new FakeFunction("Suc"));
        var platform = (DesktopPlatform)fixture.World.Platform;

        LuaUtils.OpenAlbumAndCrop(1);
        var chooser = platform.Chooser!;
        chooser.Folder = folder.Path;
        Assert.Equal([Path.Combine(folder.Path, "me.png")], chooser.Entries().Files);
        platform.DropFiles([Path.Combine(folder.Path, "me.png")]);
        // The drop is only queued at this point; the handler runs inside the next Step.
        Assert.Empty(FakeFunction.Calls);
        fixture.Host.Step(1);

        Assert.Equal(["Suc()"], FakeFunction.Calls);
        // A pick closes the dialog, and the ignored second drop below depends on that.
        Assert.Null(platform.Chooser);
        // With no dialog open a drop is ignored.
        platform.DropFiles([Path.Combine(folder.Path, "me.png")]);
        fixture.Host.Step(1);
        Assert.Single(FakeFunction.Calls);
    }

    [Fact]
    public void Addresses_go_to_the_system_opener_as_one_argument_and_store_ids_are_escaped()
    {
        var start = DesktopPlatform.OpenerStartInfo("market://details?id=a b;rm -rf ~");
        // The address stays one list item and no shell is used, so neither the space nor the
        // semicolon splits it into further arguments or commands.
        Assert.Equal(["market://details?id=a b;rm -rf ~"], start.ArgumentList);
        Assert.False(start.UseShellExecute);

        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        fixture.World.Platform = host;
        AppUtil.OpenMarket("com.x&y=1 2");
        // Inside the id, & becomes %26, = becomes %3D and the space %20, so the id cannot add a
        // second query parameter.
        Assert.Equal(["market://details?id=com.x%26y%3D1%202"], host.OpenedUrls);
    }

    [Fact]
    public void Host_utilities_ask_by_name_install_nothing_and_grant_everything_off_the_phone()
    {
        using var fixture = new SystemFixture();
        var host = new RecordingPlatform();
        fixture.World.Platform = host;
        host.Answers["getPackageManager"] = _ => host.FindClass("packageManager");
        // IsInstalled reads this list through size and get, then compares names with case:
        // com.app.One does not count as com.app.one.
        host.Answers["getInstalledPackages"] = _ => new PackageList(["com.app.One", "com.app.two"]);

        Assert.True(AppUtil.IsInstalled("com.app.two"));
        Assert.False(AppUtil.IsInstalled("com.app.one"));
        Assert.False(AppUtil.HasPermission("android.permission.CAMERA"));
        host.PlatformKind = PlatformKind.Desktop;
        // Cleared so that the empty check below covers only the desktop half, where permissions
        // are granted without asking the host. Requests is not cleared, so the earlier
        // HasPermission must not have made one either.
        host.Calls.Clear();
        Assert.True(AppUtil.HasPermission("android.permission.CAMERA"));
        AppUtil.RequestPermission("android.permission.CAMERA");
        AppUtil.InstallApk("/tmp/downloaded.apk", "com.app");

        Assert.Empty(host.Calls);
        Assert.Empty(host.Requests);
        Assert.Contains(fixture.Log, e => e.Text.Contains("nothing was installed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_answer_of_the_wrong_kind_is_a_host_error()
    {
        var host = new RecordingPlatform();
        // A boxed long. Reading it as a string is a HostException, while asking for an int is an
        // ArgumentException even though the answer is a number.
        host.Answers["GetChannelName"] = _ => 5L;
        using var activity = host.FindClass(HostPlatform.PlayerClass).GetStatic<HostObject>("currentActivity")!;

        Assert.Throws<HostException>(() => activity.Call<string>("GetChannelName"));
        Assert.Throws<ArgumentException>(() => activity.Call<int>("GetChannelName"));
    }

    private sealed class PackageList(string[] names) : HostObject
    {
        /// <summary>
        /// Numbers cross this boundary as long: size returns one, and the unboxing cast in get
        /// accepts nothing else. Any other method name throws.
        /// </summary>
        protected override object? Invoke(HostCallKind kind, string name, object?[] args) => name switch
        {
            "size" => (long)names.Length,
            "get" => new Package(names[(long)args[0]!]),
            _ => throw new HostException(name),
        };
    }

    private sealed class Package(string packageName) : HostObject
    {
        /// <summary>
        /// Answers every call with the package name, whatever is asked.
        /// </summary>
        protected override object? Invoke(HostCallKind kind, string name, object?[] args) => packageName;
    }
}
