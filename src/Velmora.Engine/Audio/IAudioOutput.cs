namespace Velmora.Engine;

/// <summary>
/// Where the mixed sound goes: a device that pulls whole blocks from the world's software mixer at
/// its own pace, or a silent sink that pulls as many as the frame clock says have passed.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the output plays at.</summary>
    int SampleRate { get; }

    /// <summary>Begins pulling from <paramref name="mixer"/>.</summary>
    void Start(AudioSystem mixer);

    /// <summary>Called once per frame on the main thread with the real time since the last frame.</summary>
    void OnFrame(float unscaledDelta);
}
