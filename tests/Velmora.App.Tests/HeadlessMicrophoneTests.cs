/*
 * Checks what a headless run's microphone hears, first on HeadlessMicrophone directly and then
 * through the whole app, where an environment variable names the WAV file. Two recordings are made
 * in a row, since each must hear the sound from its beginning. The last test gives the app a file
 * it cannot read and expects the run to end at once.
 */
using Velmora.Engine;

namespace Velmora.App.Tests;

public class HeadlessMicrophoneTests
{
    [Fact]
    public void Every_recording_hears_the_named_wav_mixed_to_mono_from_its_start()
    {
        string folder = Directory.CreateTempSubdirectory("velmora-mic-").FullName;
        string wav = Path.Combine(folder, "room.wav");
        // Stereo frames whose mono mix is known: (0.5, 0.25) and (-0.5, -0.25).
        WavFile.Write(wav, [0.5f, 0.25f, -0.5f, -0.25f, 0.5f, 0.25f], 2, 8000);
        using var microphone = HeadlessMicrophone.Create(wav);
        // The expected level goes through the same 16-bit rounding as the samples, so it can be
        // compared exactly: (0.5 + 0.25) / 2 is about 0.375.
        float high = (Pcm16.ToFloat(Pcm16.FromFloat(0.5f)) + Pcm16.ToFloat(Pcm16.FromFloat(0.25f))) / 2;

        // The second take fails if a recording carries on where the one before it stopped.
        for (int take = 0; take < 2; take++)
        {
            var clip = microphone.Start(null, false, 1, 8000)!;
            microphone.OnFrame();
            var heard = new float[4];
            clip.GetData(heard, 0);
            // Three stereo frames make three mono samples, so the fourth value read lies past the
            // end of the sound and stays 0, and the position below is 3.
            Assert.Equal([high, -high, high, 0], heard);
            Assert.Equal(3, microphone.GetPosition(null));
            microphone.End(null);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// With the file named, its 1234 samples are heard; without it the built-in sound is, 4 * 44100
    /// = 176400 samples. Both are shorter than the ten-second looping clip of 441000 samples, so
    /// the position does not wrap round.
    /// </summary>
    [Theory]
    [InlineData(true, 1234)]
    [InlineData(false, 4 * 44100)]
    public void Two_recordings_of_one_headless_run_each_hear_the_whole_sound(bool named, int samples)
    {
        using var scripts = new TempFolder();
        scripts.Write("Main.lua", """
            local device = Microphone.Devices[0]
            local function heard() return Microphone.GetPosition(device) end
            function Main()
              UpdateBeat:Add(function()
                local frame = Time.FrameCount
                if frame == 1 or frame == 4 then
                  Microphone.Start(device, true, 10, 44100)
                elseif frame == 3 or frame == 6 then
                  print("heard " .. heard())
                  Microphone.End(device)
                end
              end, nil)
            end
            """);
        string wav = Path.Combine(scripts.Path, "room.wav");
        WavFile.Write(wav, Enumerable.Repeat(0.25f, samples).ToArray(), 1, 44100);
        // The null removes the variable from the app's environment, so a value set where the tests
        // run cannot reach it.
        var environment = new Dictionary<string, string?> { [RunSettings.HeadlessMicWavVariable] = named ? wav : null };

        var (exitCode, output, errors) = AppProcess.Run(AppContext.BaseDirectory, environment,
            "--headless", "--frames", "8", "--scripts", scripts.Path, "--data-dir", PrivateDataFolder.Path);

        Assert.True(exitCode == 0, errors);
        Assert.Equal(2, output.Split('\n').Count(line => line.Trim() == $"heard {samples}"));
    }

    [Theory]
    [InlineData("not a wave file", "Not a RIFF WAVE file")]
    [InlineData(null, "could not be read")]
    public void A_wav_that_cannot_be_read_ends_the_run_at_start_with_one_line(string? content, string reason)
    {
        string folder = Directory.CreateTempSubdirectory("velmora-mic-").FullName;
        string wav = Path.Combine(folder, "room.wav");
        // With null content no file is written, which tests a missing file instead of a malformed
        // one.
        if (content is not null)
        {
            File.WriteAllText(wav, content);
        }
        var (exitCode, output, errors) = AppProcess.Run(AppContext.BaseDirectory,
            new Dictionary<string, string?> { [RunSettings.HeadlessMicWavVariable] = wav }, "--headless", "--frames", "2", "--data-dir", folder);

        Assert.Equal(1, exitCode);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Velmora: {RunSettings.HeadlessMicWavVariable}: '{wav}' could not be read", line);
        Assert.Contains(reason, line);
        Assert.Equal("", output);
        Directory.Delete(folder, recursive: true);
    }
}
