namespace Velmora.Engine;

/// <summary>
/// Microphones: the device names, and one recording at a time per device into a clip of the asked
/// length and rate (mono). A device name of null or empty means the default (first) device.
/// </summary>
public interface IMicrophoneDevice : IDisposable
{
    IReadOnlyList<string> Devices { get; }

    /// <summary>Starts recording; the clip fills as samples arrive. Null when the device is not there or cannot open.</summary>
    AudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency);

    /// <summary>The sample the next recorded one goes to; 0 when not recording.</summary>
    int GetPosition(string? device);

    bool IsRecording(string? device);

    /// <summary>Stops recording; the clip keeps what was recorded.</summary>
    void End(string? device);

    /// <summary>Called once per frame on the main thread: moves arrived samples into the clips.</summary>
    void OnFrame();
}
