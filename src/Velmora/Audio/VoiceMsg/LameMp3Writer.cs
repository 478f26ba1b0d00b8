namespace Velmora;

/// <summary>
/// Writes 16-bit PCM into an MP3 file through LAME with one of its presets (an ABR preset is the
/// average bit rate in kbit/s, so 128 is ABR 128). Disposing flushes the encoder and writes the tag
/// frame over the placeholder frame at the start of the file, so players know the exact length.
/// </summary>
public sealed unsafe class LameMp3Writer : IDisposable
{
    /// <summary>The preset of voice messages: average bit rate 128 kbit/s.</summary>
    public const int Abr128 = 128;

    private const int ModeMono = 3;
    private const int ModeJointStereo = 1;

    private readonly LameLibrary.Exports _lame;
    private readonly Stream _output;
    private readonly int _channels;
    private IntPtr _encoder;
    private byte[] _buffer = [];

    public LameMp3Writer(Stream output, int sampleRate, int channels, int preset)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "The encoder takes one or two channels.");
        }
        if (sampleRate < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be above zero.");
        }
        _lame = LameLibrary.Api;
        _output = output;
        _channels = channels;
        _encoder = _lame.Init();
        if (_encoder == IntPtr.Zero)
        {
            throw new InvalidOperationException("The MP3 encoder could not be created.");
        }
        _lame.SetInSampleRate(_encoder, sampleRate);
        _lame.SetNumChannels(_encoder, channels);
        _lame.SetMode(_encoder, channels == 1 ? ModeMono : ModeJointStereo);
        _lame.SetPreset(_encoder, preset);
        _lame.SetWriteVbrTag(_encoder, 1);
        if (_lame.InitParams(_encoder) < 0)
        {
            _lame.Close(_encoder);
            _encoder = IntPtr.Zero;
            throw new ArgumentException($"The MP3 encoder does not accept preset {preset} at {sampleRate} Hz with {channels} channel(s).", nameof(preset));
        }
    }

    /// <summary>Encodes samples: one per frame for mono, left/right pairs for stereo.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        ObjectDisposedException.ThrowIf(_encoder == IntPtr.Zero, this);
        int frames = samples.Length / _channels;
        if (frames == 0)
        {
            return;
        }
        // The size LAME documents as always enough: 1.25 × samples + 7200.
        EnsureBuffer(frames + frames / 4 + 7200);
        int written;
        fixed (short* pcm = samples)
        fixed (byte* mp3 = _buffer)
        {
            // The interleaved call reads two samples per frame, so mono goes through the plain call
            // with the one channel given as both.
            written = _channels == 1
                ? _lame.EncodeBuffer(_encoder, pcm, pcm, frames, mp3, _buffer.Length)
                : _lame.EncodeBufferInterleaved(_encoder, pcm, frames, mp3, _buffer.Length);
        }
        Check(written);
        _output.Write(_buffer, 0, written);
    }

    public void Dispose()
    {
        if (_encoder == IntPtr.Zero)
        {
            return;
        }
        try
        {
            EnsureBuffer(7200);
            int written;
            fixed (byte* mp3 = _buffer)
            {
                written = _lame.EncodeFlush(_encoder, mp3, _buffer.Length);
            }
            Check(written);
            _output.Write(_buffer, 0, written);
            WriteTagFrame();
            _output.Flush();
        }
        finally
        {
            _lame.Close(_encoder);
            _encoder = IntPtr.Zero;
        }
    }

    private void WriteTagFrame()
    {
        nuint size;
        fixed (byte* none = _buffer)
        {
            size = _lame.GetLameTagFrame(_encoder, none, 0);
        }
        if (size == 0 || !_output.CanSeek)
        {
            return;
        }
        var tag = new byte[(int)size];
        fixed (byte* frame = tag)
        {
            size = _lame.GetLameTagFrame(_encoder, frame, (nuint)tag.Length);
        }
        long end = _output.Position;
        _output.Position = 0;
        _output.Write(tag, 0, (int)size);
        _output.Position = end;
    }

    private void EnsureBuffer(int size)
    {
        if (_buffer.Length < size)
        {
            _buffer = new byte[size];
        }
    }

    private static void Check(int result)
    {
        if (result < 0)
        {
            throw new InvalidOperationException($"The MP3 encoder failed (code {result}).");
        }
    }
}
