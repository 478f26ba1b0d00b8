/*
 * Pins the 16-bit sample conversion: FromFloat scales by 32767 and ToFloat divides by 32768, so a
 * round trip of 1 gives slightly less than 1.
 */
namespace Velmora.Engine.Tests.Audio;

public sealed class Pcm16Tests
{
    /// <summary>
    /// 0.5 × 32767 = 16383.5 becomes 16383, where rounding would give 16384.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0.25f, 8191)]
    [InlineData(0f, 0)]
    [InlineData(1.7f, 32767)]
    [InlineData(-4f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_clamped_scaled_and_truncated_toward_zero(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.FromFloat(sample));

    [Theory]
    [InlineData(short.MinValue, -1f)]
    [InlineData(short.MaxValue, 32767 / 32768f)]
    [InlineData(16384, 0.5f)]
    [InlineData(0, 0f)]
    public void Pcm_values_read_back_over_32768(short pcm, float expected) =>
        Assert.Equal(expected, Pcm16.ToFloat(pcm));
}
