/*
 * Checks recording into a clip from a microphone whose samples the test supplies. The constructor
 * puts a ScriptedMicrophone with two devices into the world's audio, where the static Microphone
 * calls find it. Each test starts a recording, feeds samples by hand and then reads the position,
 * the recording state and the clip.
 */
namespace Velmora.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedMicrophone _microphone = new("Desk mic", "Headset");

    public MicrophoneTests() => _host.World.Audio.Microphone = _microphone;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_recording_fills_its_clip_and_ends_when_full()
    {
        Assert.Equal(["Desk mic", "Headset"], Microphone.Devices);
        // Null picks the first device, as the IsRecording checks below show; 1 s at 100 Hz makes a
        // clip of 100 samples.
        var clip = Microphone.Start(null, false, 1, 100);
        Assert.NotNull(clip);
        Assert.Equal((100, 1, 100), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording("Desk mic"));
        Assert.False(Microphone.IsRecording("Headset"));

        _microphone.Feed(null, Enumerable.Repeat(0.25f, 60).ToArray());
        Assert.Equal(60, Microphone.GetPosition(null));
        // 60 + 60 samples overrun the 100 of the clip: the first 40 of this feed fill it, the rest
        // are dropped, and the recording ends with its position back at 0.
        _microphone.Feed("Desk mic", Enumerable.Repeat(0.5f, 60).ToArray());
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));

        var samples = new float[100];
        clip.GetData(samples, 0);
        Assert.Equal(0.25f, samples[59]);
        Assert.Equal(0.5f, samples[99]);
    }

    [Fact]
    public void A_looping_recording_wraps_round_until_ended()
    {
        var clip = Microphone.Start("Headset", true, 1, 10)!;
        // Twelve samples go into a clip of ten, so 11 and 12 overwrite 1 and 2 and the position
        // becomes 12 - 10 = 2.
        _microphone.Feed("Headset", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        Assert.True(Microphone.IsRecording("Headset"));
        Assert.Equal(2, Microphone.GetPosition("Headset"));
        var samples = new float[10];
        clip.GetData(samples, 0);
        Assert.Equal([11, 12, 3, 4, 5, 6, 7, 8, 9, 10], samples);

        Microphone.End("Headset");
        Assert.False(Microphone.IsRecording("Headset"));
    }

    [Fact]
    public void An_unknown_device_gives_no_clip()
    {
        using var log = new LogCapture();
        Assert.Null(Microphone.Start("Nowhere", false, 1, 100));
        Assert.Contains(log.Entries, e => e.Text.Contains("Nowhere"));
        // With no devices at all, even the default one asked for by null gives no clip.
        _host.World.Audio.Microphone = new ScriptedMicrophone();
        Assert.Null(Microphone.Start(null, false, 1, 100));
        Assert.False(Microphone.IsRecording(null));
    }
}
