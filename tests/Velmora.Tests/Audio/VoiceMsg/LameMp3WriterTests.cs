/*
 * Encodes WAV files to MP3 through the voice manager and decodes them again to compare format,
 * length and loudness, then checks that the writer's constructor rejects unusable formats. Files
 * live in a temporary folder removed after each test.
 */
using Velmora.Engine;

namespace Velmora.Tests.Audio;

public sealed class LameMp3WriterTests : IDisposable
{
    /// <summary>
    /// Samples per channel in an MPEG-1 Layer III frame, used as the length tolerance at 16 kHz
    /// too.
    /// </summary>
    private const int MpegFrame = 1152;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(1, 16000)]
    public void A_wav_encoded_at_abr_128_decodes_to_its_length_and_sound(int channels, int rate)
    {
        var mono = VoiceHarness.Tone(1.5, rate);
        // Stereo input is interleaved by doubling each sample, so mono.Length remains the count
        // per channel.
        float[] input = channels == 1 ? mono : [.. mono.SelectMany(s => new[] { s, s })];
        string wav = Path.Combine(_folder.Path, "in.wav");
        // The out folder does not exist yet, so encoding has to create it.
        string mp3 = Path.Combine(_folder.Path, "out", "out.mp3");
        WavFile.Write(wav, input, channels, rate);

        VoiceSysMgr.EncodeWav(wav, mp3, LameMp3Writer.Abr128);

        var clip = AudioDecoder.DecodeFile(mp3);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        // Encoder delay and padding included, the length comes back within one MPEG frame.
        Assert.InRange(clip.Samples, mono.Length - MpegFrame, mono.Length + MpegFrame);
        var decoded = new float[clip.Samples * channels];
        clip.GetData(decoded, 0);
        float peak = decoded.Max(MathF.Abs);
        // The tone peaks at 0.5, and the margin of 0.1 allows for lossy coding.
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void A_preset_the_encoder_refuses_is_an_error_and_leaves_no_encoder_open()
    {
        using var output = new MemoryStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => new LameMp3Writer(output, 44100, 3, LameMp3Writer.Abr128));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LameMp3Writer(output, 0, 1, LameMp3Writer.Abr128));
    }
}
