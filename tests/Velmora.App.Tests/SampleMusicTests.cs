namespace Velmora.App.Tests;

/// <summary>The app in its window plays the sample's music through OpenAL Soft to the sound server.</summary>
public class SampleMusicTests
{
    [NullSinkFact(window: true)]
    [Trait("Category", "Window")]
    public void The_sample_music_is_heard_on_the_sound_servers_null_sink()
    {
        using var recording = new MonitorRecording();
        using var app = new AppProcess(AppContext.BaseDirectory, NullSinkServer.ClientEnvironment.ToDictionary(e => e.Key, string? (e) => e.Value), "--frames", "300", "--log", "--data-dir", PrivateDataFolder.Path);
        var (exitCode, output, errors) = app.WaitForExit();
        var (seconds, level) = recording.StopAndMeasure();

        Assert.True(exitCode == 0, output + errors);
        // The null sink's monitor is exact zeros while nothing plays.
        Assert.True(level > 0.01, $"{seconds:F1} s recorded at level {level:F4}; the app said:\n{output}{errors}");
    }
}
