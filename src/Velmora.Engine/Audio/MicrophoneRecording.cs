namespace Velmora.Engine;

/// <summary>
/// One running recording: writes arriving samples into its clip at the current position, wrapping
/// round when looping and ending when the clip is full otherwise. Shared by the microphone devices.
/// </summary>
public sealed class MicrophoneRecording
{
    public MicrophoneRecording(string device, bool loop, int lengthSeconds, int frequency)
    {
        if (lengthSeconds < 1 || frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A recording lasts at least one second at a rate above zero.");
        }
        Device = device;
        Loop = loop;
        Clip = AudioClip.Create("Microphone", checked(lengthSeconds * frequency), 1, frequency);
    }

    public string Device { get; }

    public bool Loop { get; }

    public AudioClip Clip { get; }

    public int Position { get; private set; }

    public bool IsRecording { get; private set; } = true;

    public void Write(ReadOnlySpan<float> samples)
    {
        while (IsRecording && samples.Length > 0)
        {
            int room = Clip.Samples - Position;
            int count = Math.Min(room, samples.Length);
            Clip.SetData(samples[..count].ToArray(), Position);
            Position += count;
            samples = samples[count..];
            if (Position == Clip.Samples)
            {
                if (Loop)
                {
                    Position = 0;
                }
                else
                {
                    IsRecording = false;
                }
            }
        }
    }

    public void End() => IsRecording = false;
}
