namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// One coded voice frame as rooms carry it: a sequence number that wraps at 65536, the timestamp of
/// its first sample in samples at <see cref="VoiceEngine.SampleRate"/> (as RTP counts), the Opus
/// bytes, and the frame's audio level in −dBov (0 full scale, 127 silence) for rooms whose server
/// tells who is talking.
/// </summary>
public readonly record struct VoicePacket(ushort Sequence, uint Timestamp, byte[] Payload, int Level = 127);
