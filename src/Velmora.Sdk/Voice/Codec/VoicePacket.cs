namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// One coded voice frame as rooms carry it: a sequence number that wraps at 65536, the timestamp of
/// its first sample in samples at <see cref="VoiceEngine.SampleRate"/> (as RTP counts), and the Opus bytes.
/// </summary>
public readonly record struct VoicePacket(ushort Sequence, uint Timestamp, byte[] Payload);
