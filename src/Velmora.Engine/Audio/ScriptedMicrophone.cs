namespace Velmora.Engine;

/// <summary>
/// A microphone device for tests and for machines without one: the devices it is given, and samples
/// fed by the caller in place of sound. With no devices every start gives null.
/// </summary>
public sealed class ScriptedMicrophone(params string[] devices) : IMicrophoneDevice
{
    private readonly Dictionary<string, MicrophoneRecording> _recordings = [];
    private readonly Queue<(string? Device, float[] Samples)> _pending = new();
    private readonly List<MicrophoneRecording> _unheard = [];
    private float[] _everyRecording = [];

    public IReadOnlyList<string> Devices { get; } = devices;

    public AudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        string? name = Resolve(device);
        if (name is null)
        {
            EngineLog.Error($"No microphone '{device}' to record from.");
            return null;
        }
        var recording = new MicrophoneRecording(name, loop, lengthSeconds, frequency);
        _recordings[name] = recording;
        _unheard.Add(recording);
        return recording.Clip;
    }

    /// <summary>Hands samples to the device's running recording as if they had been heard.</summary>
    public void Feed(string? device, ReadOnlySpan<float> samples)
    {
        if (Resolve(device) is { } name && _recordings.TryGetValue(name, out var recording))
        {
            recording.Write(samples);
        }
    }

    /// <summary>
    /// Hands samples over in a later frame step of the device, once a recording of it runs: sound that
    /// arrives after recording starts, as a real device delivers it. Each call's samples arrive in a
    /// frame step of their own.
    /// </summary>
    public void FeedLater(string? device, ReadOnlySpan<float> samples) => _pending.Enqueue((device, samples.ToArray()));

    /// <summary>
    /// Sound that every recording hears from its beginning, in the first frame step after it starts: a
    /// stand-in for a room that is never quiet.
    /// </summary>
    public void FeedEveryRecording(ReadOnlySpan<float> samples) => _everyRecording = samples.ToArray();

    public int GetPosition(string? device) => Find(device) is { IsRecording: true } r ? r.Position : 0;

    public bool IsRecording(string? device) => Find(device)?.IsRecording ?? false;

    public void End(string? device) => Find(device)?.End();

    public void OnFrame()
    {
        foreach (var started in _unheard)
        {
            started.Write(_everyRecording);
        }
        _unheard.Clear();
        if (_pending.TryPeek(out var next) && Find(next.Device) is { IsRecording: true } recording)
        {
            _pending.Dequeue();
            recording.Write(next.Samples);
        }
    }

    public void Dispose()
    {
        _recordings.Clear();
        _pending.Clear();
        _unheard.Clear();
    }

    private MicrophoneRecording? Find(string? device) =>
        Resolve(device) is { } name && _recordings.TryGetValue(name, out var r) ? r : null;

    private string? Resolve(string? device) =>
        string.IsNullOrEmpty(device) ? Devices.FirstOrDefault() : Devices.Contains(device) ? device : null;
}
