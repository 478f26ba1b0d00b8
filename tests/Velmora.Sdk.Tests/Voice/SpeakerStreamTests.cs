/*
 * Encodes a whole tone first, then replays it against a simulated clock of one frame per turn,
 * leaving out the chosen packets. The output is judged by its longest quiet run.
 */
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>A coded tone through one speaker's buffer and decoder, with chosen packets lost.</summary>
public sealed class SpeakerStreamTests
{
    private const int Frames = 100;

    /// <summary>
    /// The cases cover a single loss, two in a row, and two such pairs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50 })]
    [InlineData(new[] { 50, 51 })]
    [InlineData(new[] { 40, 41, 70, 71 })]
    public void Lost_frames_are_rebuilt_or_concealed_without_a_gap(int[] lost)
    {
        var packets = new List<VoicePacket>();
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        for (int n = 0; n < Frames; n++)
        {
            for (int i = 0; i < frame.Length; i++)
            {
                double t = (n * frame.Length + i) / 48000.0;
                frame[i] = (short)(10000 * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 3 * t)) * Math.Sin(2 * Math.PI * 440 * t));
            }
            encoder.Add(frame, packets.Add);
        }
        var stream = new SpeakerStream();
        var heard = new List<short>();
        for (int n = 0; n < Frames; n++)
        {
            double now = n * JitterBuffer.FrameMs;
            if (!lost.Contains(n))
            {
                stream.Arrive(packets[n], now);
            }
            // Pull runs even when the packet was withheld, so the hole falls due and must be
            // filled.
            stream.Pull(now, heard.AddRange);
        }

        // Lost counts missing frames whether they were rebuilt or concealed.
        Assert.Equal(lost.Length, stream.Buffer.Lost);
        // The first ten frames are skipped as start-up. After that, 48 samples, or 1 ms, is the
        // longest quiet allowed.
        Assert.InRange(LossyVoiceTests.LongestQuiet(heard.Skip(10 * VoiceEncoder.FrameSamples).ToArray()), 0, 48);
    }
}
