using Velmora.Engine;

namespace Velmora.Sdk.Voice;

/// <summary>
/// Writes the call, as this client hears and speaks it, to a 16-bit mono WAV file: each frame the
/// outgoing voice and the voices that arrived are added together and appended.
/// </summary>
internal sealed class CallRecorder : IDisposable
{
    private readonly BinaryWriter _writer;
    private readonly List<float> _pending = [];
    private int _samples;

    private CallRecorder(BinaryWriter writer) => _writer = writer;

    /// <summary>Opens the file; null (with the reason) when it cannot be written.</summary>
    public static CallRecorder? Open(string path, out string? error)
    {
        error = null;
        try
        {
            var writer = new BinaryWriter(File.Create(path));
            writer.Write(new byte[WavFile.HeaderSize]);
            return new CallRecorder(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Adds samples into this frame's mix, from its start.</summary>
    public void Add(ReadOnlySpan<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            if (i < _pending.Count)
            {
                _pending[i] += samples[i];
            }
            else
            {
                _pending.Add(samples[i]);
            }
        }
    }

    public void Add(ReadOnlySpan<short> pcm, float gain)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            samples[i] = Pcm16.ToFloat(pcm[i]) * gain;
        }
        Add(samples);
    }

    /// <summary>Appends this frame's mix to the file.</summary>
    public void EndFrame()
    {
        foreach (float sample in _pending)
        {
            _writer.Write(Pcm16.FromFloat(sample));
        }
        _samples += _pending.Count;
        _pending.Clear();
    }

    public void Dispose()
    {
        EndFrame();
        _writer.Seek(0, SeekOrigin.Begin);
        _writer.Write(WavFile.Header(1, VoiceEngine.SampleRate, _samples * 2));
        _writer.Dispose();
    }
}
