using Velmora.Engine;

namespace Velmora.Sdk.Voice;

/// <summary>
/// Records the default microphone into a looping one-second clip and gives, each frame, what arrived
/// since the last one. Without a microphone it gives nothing and the voice carries only the song.
/// </summary>
internal sealed class VoiceCapture
{
    private readonly IMicrophoneDevice _device;
    private AudioClip? _clip;
    private int _read;
    private bool _unavailable;

    public VoiceCapture(IMicrophoneDevice device) => _device = device;

    public bool IsRunning => _clip is not null;

    public void Start()
    {
        if (_clip is not null || _unavailable)
        {
            return;
        }
        _clip = _device.Start(null, loop: true, lengthSeconds: 1, VoiceEngine.SampleRate);
        // Without a microphone, try again only when the voice is next switched on.
        _unavailable = _clip is null;
        _read = 0;
    }

    public void Stop()
    {
        _unavailable = false;
        if (_clip is null)
        {
            return;
        }
        _device.End(null);
        _clip = null;
    }

    /// <summary>The samples heard since the last call, scaled by <paramref name="gain"/>.</summary>
    public float[] Read(float gain)
    {
        if (_clip is null || !_device.IsRecording(null))
        {
            return [];
        }
        int now = _device.GetPosition(null);
        int count = now >= _read ? now - _read : _clip.Samples - _read + now;
        if (count == 0)
        {
            return [];
        }
        var samples = new float[count];
        _clip.GetData(samples, _read);
        _read = now;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
        return samples;
    }
}
