/*
 * Start opens a capture device and keeps it with its recording under the device's name. OnFrame
 * then drains the samples that have arrived into the clip, until the recording stops or End is
 * called. The table of open devices and the two sample buffers are shared without a lock, so the
 * calls belong on one thread. Dispose closes whatever is still open.
 */
namespace Velmora.Engine.Desktop;

/// <summary>
/// Microphones through OpenAL Soft capture: 16-bit mono at the asked rate, moved into the
/// recording's clip once per frame on the main thread. A device that does not open gives no clip.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophoneDevice
{
    private readonly Dictionary<string, (IntPtr Device, MicrophoneRecording Recording)> _open = [];
    /// <summary>
    /// Scratch buffers that grow together and never shrink, so checking the length of one covers
    /// both.
    /// </summary>
    private short[] _pcm = [];
    private float[] _samples = [];

    public IReadOnlyList<string> Devices =>
        OpenAl.LoadError is null ? OpenAl.ReadNameList(OpenAl.alcGetString(IntPtr.Zero, OpenAl.AlcCaptureDeviceSpecifier)) : [];

    public AudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        var devices = Devices;
        // An empty name picks the first listed device; a name that is not listed becomes null and
        // gives no clip.
        string? name = string.IsNullOrEmpty(device) ? devices.FirstOrDefault() : devices.Contains(device) ? device : null;
        if (name is null)
        {
            EngineLog.Error($"No microphone '{device}' to record from.");
            return null;
        }
        // Each name has one capture at a time: an earlier recording is ended first, and stays
        // ended even if the open below fails.
        End(name);
        // Half a second of room: frames come far more often than that.
        IntPtr capture = OpenAl.alcCaptureOpenDevice(name, (uint)frequency, OpenAl.AlFormatMono16, Math.Max(frequency / 2, 1024));
        if (capture == IntPtr.Zero)
        {
            EngineLog.Error($"The microphone '{name}' does not open.");
            return null;
        }
        var recording = new MicrophoneRecording(name, loop, lengthSeconds, frequency);
        OpenAl.alcCaptureStart(capture);
        _open[name] = (capture, recording);
        return recording.Clip;
    }

    public int GetPosition(string? device) => Find(device) is { IsRecording: true } r ? r.Position : 0;

    public bool IsRecording(string? device) => Find(device)?.IsRecording ?? false;

    public void End(string? device)
    {
        string? name = string.IsNullOrEmpty(device) ? _open.Keys.FirstOrDefault() : device;
        if (name is not null && _open.Remove(name, out var open))
        {
            open.Recording.End();
            OpenAl.alcCaptureStop(open.Device);
            OpenAl.alcCaptureCloseDevice(open.Device);
        }
    }

    public void OnFrame()
    {
        // Loops over a copy, because End removes entries from the table.
        foreach (var (name, (device, recording)) in _open.ToArray())
        {
            int available = 0;
            OpenAl.alcGetIntegerv(device, OpenAl.AlcCaptureSamples, 1, &available);
            if (available > 0)
            {
                if (_pcm.Length < available)
                {
                    _pcm = new short[available];
                    _samples = new float[available];
                }
                fixed (short* data = _pcm)
                {
                    OpenAl.alcCaptureSamples(device, data, available);
                }
                for (int i = 0; i < available; i++)
                {
                    _samples[i] = Pcm16.ToFloat(_pcm[i]);
                }
                // Only the first samples are from this frame; the rest of the buffer may be left
                // from a larger one.
                recording.Write(_samples.AsSpan(0, available));
            }
            // A recording that has stopped by itself still holds its device until it is closed
            // here.
            if (!recording.IsRecording)
            {
                End(name);
            }
        }
    }

    public void Dispose()
    {
        foreach (var name in _open.Keys.ToArray())
        {
            End(name);
        }
    }

    private MicrophoneRecording? Find(string? device)
    {
        if (string.IsNullOrEmpty(device))
        {
            // With nothing open this is the default tuple, whose Recording is null.
            return _open.Values.FirstOrDefault().Recording;
        }
        return _open.TryGetValue(device, out var open) ? open.Recording : null;
    }
}
