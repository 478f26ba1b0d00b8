using Velmora.Engine;

/// <summary>
/// A peak meter per microphone: its set-up starts a looping recording on every microphone, and each
/// step reads the peak of the last 128 samples of each.
/// </summary>
public sealed class MicrophoneVolume
{
    private const int Window = 128;
    private const int RecordSeconds = 999;
    private const int Frequency = 44100;

    public float[] volume = [];
    public float realVolume;
    public AudioClip?[] micRecord = [];

    public string[] Devices { get; private set; } = [];

    /// <summary>Starts a looping 999 s recording at 44.1 kHz on every microphone.</summary>
    public void Init()
    {
        Devices = Microphone.Devices;
        volume = new float[Devices.Length];
        micRecord = new AudioClip?[Devices.Length];
        for (int i = 0; i < Devices.Length; i++)
        {
            micRecord[i] = Microphone.Start(Devices[i], true, RecordSeconds, Frequency);
        }
    }

    public void Update()
    {
        var samples = new float[Window];
        for (int i = 0; i < Devices.Length; i++)
        {
            int offset = Microphone.GetPosition(Devices[i]) - (Window - 1);
            float peak = 0f;
            if (offset >= 0 && micRecord[i] is { } clip && clip.GetData(samples, offset))
            {
                peak = samples.Max(MathF.Abs);
            }
            volume[i] = peak;
            if (peak != 0f)
            {
                realVolume = peak;
            }
        }
    }
}
