using Concentus;
using Concentus.Enums;
using Velmora.Sdk.Voice.Janus;

namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// Turns the outgoing voice into numbered Opus packets of <see cref="FrameSamples"/> (20 ms) each:
/// samples are gathered until a frame is full. Speech is coded at <see cref="SpeechBitrate"/>; music
/// mode, for a song mixed into the voice, at <see cref="MusicBitrate"/>. In-band FEC is on, so a
/// receiver can rebuild a lost frame from the one after it.
/// </summary>
public sealed class VoiceEncoder
{
    public const int FrameSamples = VoiceEngine.SampleRate / 50;
    public const int SpeechBitrate = 24000;
    public const int MusicBitrate = 32000;

    /// <summary>The loss the encoder plans its FEC for, in percent.</summary>
    private const int ExpectedLossPercent = 5;

    /// <summary>Opus's own ceiling for one packet.</summary>
    private const int MaxPacketBytes = 1275;

    private readonly IOpusEncoder _opus;
    private readonly short[] _frame = new short[FrameSamples];
    private readonly byte[] _packet = new byte[MaxPacketBytes];
    private int _filled;
    private ushort _sequence;
    private uint _timestamp;

    public VoiceEncoder()
    {
        _opus = OpusCodecFactory.CreateEncoder(VoiceEngine.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _opus.UseInbandFEC = true;
        _opus.PacketLossPercent = ExpectedLossPercent;
        _opus.UseVBR = true;
        Music = false;
        // Start at a random point, as RTP does, so a restarted sender is not taken for an old one.
        _sequence = (ushort)Random.Shared.Next(65536);
        _timestamp = (uint)Random.Shared.NextInt64(uint.MaxValue);
    }

    /// <summary>Music mode: a wider, steadier coding for a song; off for speech.</summary>
    public bool Music
    {
        get => _opus.SignalType == OpusSignal.OPUS_SIGNAL_MUSIC;
        set
        {
            _opus.SignalType = value ? OpusSignal.OPUS_SIGNAL_MUSIC : OpusSignal.OPUS_SIGNAL_VOICE;
            _opus.Bitrate = value ? MusicBitrate : SpeechBitrate;
            // Speech stays wideband, where Opus codes it with SILK alone and so carries its in-band FEC.
            _opus.MaxBandwidth = value ? OpusBandwidth.OPUS_BANDWIDTH_FULLBAND : OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND;
        }
    }

    /// <summary>Adds samples; every frame they fill is coded and handed to <paramref name="send"/>.</summary>
    public void Add(ReadOnlySpan<short> pcm, Action<VoicePacket> send)
    {
        while (pcm.Length > 0)
        {
            int count = Math.Min(pcm.Length, FrameSamples - _filled);
            pcm[..count].CopyTo(_frame.AsSpan(_filled));
            _filled += count;
            pcm = pcm[count..];
            if (_filled == FrameSamples)
            {
                int length = _opus.Encode(_frame, FrameSamples, _packet, _packet.Length);
                send(new VoicePacket(_sequence++, _timestamp, _packet[..length], RtpPacket.Level(_frame)));
                _timestamp += FrameSamples;
                _filled = 0;
            }
        }
    }
}
