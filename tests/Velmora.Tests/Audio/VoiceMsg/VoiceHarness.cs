using Velmora.Engine;
using Velmora.Tests.Web;

namespace Velmora.Tests.Audio;

/// <summary>A clock that stands still at the given time until the test moves it.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A headless run with the root object, the web resources in a temporary folder, a scripted
/// microphone "Desk mic" and the voice recorder on a fixed clock, through its first frame.
/// </summary>
public sealed class VoiceHarness : IDisposable
{
    public const string Uid = "1001";

    // 2026-03-04 05:06:07 UTC.
    public static readonly DateTimeOffset Start = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    public VoiceHarness(Action? configure = null, bool withMicrophone = true)
    {
        Icons = new IconHarness(configure);
        Microphone = withMicrophone ? new ScriptedMicrophone("Desk mic") : new ScriptedMicrophone();
        Icons.Host.World.Audio.Microphone = Microphone;
        Voice.Clock = Clock;
        Icons.Host.Step();
        EventManager.instance.RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, new FakeFunction("uploaded"));
    }

    public IconHarness Icons { get; }

    public ScriptedMicrophone Microphone { get; }

    public FixedClock Clock { get; } = new(Start);

    public HeadlessHost Host => Icons.Host;

    public static VoiceSysMgr Voice => VoiceSysMgr.Instance!;

    public static string MessageName => "20260304/" + Uid + VoiceMessageNames.UnixSeconds(Start) + ".mp3";

    /// <summary>A tone of the given length at 44.1 kHz.</summary>
    public static float[] Tone(double seconds, int rate = 44100, float level = 0.5f) =>
        [.. Enumerable.Range(0, (int)(seconds * rate)).Select(i => level * MathF.Sin(i * 2 * MathF.PI * 440 / rate))];

    /// <summary>Records the tone for that long on the hand-stepped clock (frames of 50 ms) and stops with isSave.</summary>
    public void Record(double seconds, bool isSave = true)
    {
        Microphone.FeedLater(null, Tone(seconds));
        Voice.StartRecordAudio(Uid);
        Assert.Equal(VoiceSysMgr.RecordState.Recording, Voice.CurRecordState);
        Host.Step((int)Math.Round(seconds / 0.05), 0.05f);
        Voice.StopRecordAudio(isSave);
    }

    public void Dispose() => Icons.Dispose();
}
