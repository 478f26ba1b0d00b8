namespace Velmora.Engine;

/// <summary>
/// Float samples to signed 16-bit PCM and back. A float is clamped to [-1, 1], scaled by 32767 and
/// truncated toward zero, so the scale is the same on both sides of 0 (±1 gives ±32767) and the voice
/// files keep the values they have always had. A PCM value reads back divided by 32768, so -32768 is -1.
/// </summary>
public static class Pcm16
{
    public static short FromFloat(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * 32767f);

    public static float ToFloat(short pcm) => pcm / 32768f;
}
