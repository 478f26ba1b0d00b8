using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// The microphone of a run without a window, which has no sound device: every recording hears a named
/// WAV file (mixed down to mono) or, without one, four seconds of a quiet 440 Hz tone.
/// </summary>
public static class HeadlessMicrophone
{
    public const string Device = "Headless microphone";

    /// <summary>The microphone; a WAV file that cannot be read throws (IOException, InvalidDataException and the like).</summary>
    public static ScriptedMicrophone Create(string? wavPath)
    {
        var microphone = new ScriptedMicrophone(Device);
        microphone.FeedEveryRecording(wavPath is null ? Tone() : ReadMono(wavPath));
        return microphone;
    }

    private static float[] Tone()
    {
        const int rate = 44100;
        var tone = new float[4 * rate];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / rate);
        }
        return tone;
    }

    private static float[] ReadMono(string path)
    {
        var clip = WavDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
        var interleaved = new float[clip.Samples * clip.Channels];
        clip.GetData(interleaved, 0);
        var mono = new float[clip.Samples];
        for (int frame = 0; frame < mono.Length; frame++)
        {
            float sum = 0;
            for (int channel = 0; channel < clip.Channels; channel++)
            {
                sum += interleaved[frame * clip.Channels + channel];
            }
            mono[frame] = sum / clip.Channels;
        }
        return mono;
    }
}
