namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// One remote speaker's voice: packets go into a <see cref="JitterBuffer"/> as they arrive, and
/// each pull decodes the frames that are due, concealing a missing one through the decoder (from
/// the next packet's FEC when it is there, else by the decoder's loss concealment).
/// </summary>
public sealed class SpeakerStream
{
    private readonly OpusDecoder _opus = OpusDecoder.Create(VoiceEngine.SampleRate);

    public JitterBuffer Buffer { get; } = new();

    public void Arrive(VoicePacket packet, double arrivalMs) => Buffer.Push(packet, arrivalMs);

    /// <summary>Decodes every frame due by <paramref name="nowMs"/>, in order, and hands each to <paramref name="play"/>.</summary>
    public void Pull(double nowMs, Action<short[]> play)
    {
        while (Buffer.Next(nowMs) is { } slot)
        {
            var frame = new short[VoiceEncoder.FrameSamples];
            bool decoded = slot.Kind switch
            {
                PlayoutKind.Play => Decode(slot.Packet.Payload, frame, false),
                PlayoutKind.Recover => Decode(slot.Packet.Payload, frame, true),
                _ => false,
            };
            if (!decoded)
            {
                // A packet the decoder cannot read is heard as a lost one.
                Decode([], frame, false);
            }
            play(frame);
        }
    }

    private bool Decode(ReadOnlySpan<byte> payload, short[] frame, bool fec) =>
        _opus.Decode(payload, frame, fec) == VoiceEncoder.FrameSamples;
}
