using Velmora.Engine;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>Renders the blocks that the frame clock's real time covers, as the silent output does, and keeps the left channel of what the mixer took.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    private readonly List<float> _heard = [];
    private AudioSystem? _mixer;
    private float[] _block = [];
    private double _pendingFrames;

    public int SampleRate => AudioSystem.DefaultSampleRate;

    /// <summary>The mix so far, as 16-bit samples.</summary>
    public short[] Heard => [.. _heard.Select(Pcm16.FromFloat)];

    public void Start(AudioSystem mixer)
    {
        _mixer = mixer;
        _block = new float[mixer.BlockFrames * AudioSystem.OutputChannels];
    }

    public void OnFrame(float unscaledDelta)
    {
        if (_mixer is null)
        {
            return;
        }
        _pendingFrames += unscaledDelta * SampleRate;
        while (_pendingFrames >= _mixer.BlockFrames)
        {
            _mixer.RenderBlock(_block);
            for (int i = 0; i < _block.Length; i += AudioSystem.OutputChannels)
            {
                _heard.Add(_block[i]);
            }
            _pendingFrames -= _mixer.BlockFrames;
        }
    }

    public void Dispose() => _mixer = null;
}
