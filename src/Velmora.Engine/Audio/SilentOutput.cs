namespace Velmora.Engine;

/// <summary>
/// Plays nothing: renders and drops the blocks that the frame clock's real time covers, so sources
/// advance, end and feed the spectrum just as on a device. Used headless and when no device opens.
/// </summary>
public sealed class SilentOutput(int sampleRate = AudioSystem.DefaultSampleRate) : IAudioOutput
{
    private AudioSystem? _mixer;
    private float[] _block = [];
    private double _pendingFrames;

    public int SampleRate { get; } = sampleRate;

    public void Start(AudioSystem mixer)
    {
        _mixer = mixer;
        _block = new float[mixer.BlockFrames * AudioSystem.OutputChannels];
    }

    public void OnFrame(float unscaledDelta)
    {
        if (_mixer is null || !(unscaledDelta > 0))
        {
            return;
        }
        // A long stall is not caught up block by block: at most one second is rendered.
        _pendingFrames = Math.Min(_pendingFrames + unscaledDelta * SampleRate, SampleRate);
        while (_pendingFrames >= _mixer.BlockFrames)
        {
            _mixer.RenderBlock(_block);
            _pendingFrames -= _mixer.BlockFrames;
        }
    }

    public void Dispose() => _mixer = null;
}
