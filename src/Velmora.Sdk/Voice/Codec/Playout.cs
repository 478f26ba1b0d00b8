namespace Velmora.Sdk.Voice.Codec;

/// <summary>What to do with the frame slot that is due: play its packet, rebuild it from the next packet's FEC, or conceal it.</summary>
public enum PlayoutKind
{
    Play,
    Recover,
    Conceal,
}

/// <summary>One due frame slot of a <see cref="JitterBuffer"/>; <see cref="Packet"/> is unset for <see cref="PlayoutKind.Conceal"/>.</summary>
public readonly record struct Playout(PlayoutKind Kind, VoicePacket Packet);
