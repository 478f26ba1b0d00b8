using System.Diagnostics;

namespace Velmora.Engine.Desktop.Tests.Audio;

/// <summary>The OpenAL output and capture against a real sound server's null sink, and the library's load errors.</summary>
[Collection(DeviceCollection.Name)]
public sealed class OpenAlDeviceTests
{
    [NullSinkFact]
    public void A_tone_played_through_the_output_is_heard_on_the_sinks_monitor()
    {
        // Fails, with the server's own output, when it did not start; then with the loader's reason.
        _ = NullSinkServer.ClientEnvironment;
        Assert.Null(OpenAl.LoadError);
        using var host = new HeadlessHost();
        var world = host.World;
        DesktopAudio.Attach(world);
        Assert.IsType<OpenAlOutput>(world.Audio.Output);
        string? monitor = world.Audio.Microphone.Devices.FirstOrDefault(d => d.Contains("Monitor", StringComparison.Ordinal));
        Assert.True(monitor is not null, "capture devices: " + string.Join(", ", world.Audio.Microphone.Devices));

        var tone = new float[48000];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 48000);
        }
        var source = new SceneObject(world, "speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples("tone", tone, 1, 48000);
        source.Loop = true;
        source.Play();

        var recording = Microphone.Start(monitor, false, 2, 48000)!;
        Assert.NotNull(recording);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (Microphone.IsRecording(monitor) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
            double now = clock.Elapsed.TotalSeconds;
            host.Step(1, (float)(now - last));
            last = now;
        }
        Assert.False(Microphone.IsRecording(monitor));

        // The second half of the recording, well after the output started.
        var heard = new float[8192];
        recording.GetData(heard, 48000);
        var bins = new float[4096];
        Spectrum.Compute(heard, bins);
        int peak = Array.IndexOf(bins, bins.Max());
        // Bin k covers k × 48000 / 8192 Hz: 1000 Hz is bin 170.7.
        Assert.InRange(peak, 169, 172);
        Assert.True(bins[peak] > 0.05f, $"the tone is too quiet: {bins[peak]}");
    }

    [Fact]
    public void A_library_that_does_not_load_is_named_with_the_loaders_reason()
    {
        using var folder = new TempFolder();
        string file = folder.Write("libopenal.so.1", "not a library");
        var (handle, error) = OpenAl.Load(file);
        Assert.Equal(IntPtr.Zero, handle);
        Assert.Contains(file + " did not load", error);
        Assert.Contains("file too short", error);
    }
}
