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

    private readonly OpusEncoder _opus = OpusEncoder.Create(VoiceEngine.SampleRate, OpusLibrary.ApplicationVoip);
    private readonly short[] _frame = new short[FrameSamples];
    private readonly byte[] _packet = new byte[MaxPacketBytes];
    private int _filled;
    private ushort _sequence;
    private uint _timestamp;
    // Starts as music so that the constructor's switch to speech gives the encoder its speech settings.
    private bool _music = true;

    public VoiceEncoder()
    {
        _opus.Set(OpusLibrary.SetInbandFec, 1);
        _opus.Set(OpusLibrary.SetPacketLossPercent, ExpectedLossPercent);
        _opus.Set(OpusLibrary.SetVbr, 1);
        Music = false;
        // Start at a random point, as RTP does, so a restarted sender is not taken for an old one.
        _sequence = (ushort)Random.Shared.Next(65536);
        _timestamp = (uint)Random.Shared.NextInt64(uint.MaxValue);
    }

    /// <summary>Music mode: a wider, steadier coding for a song; off for speech.</summary>
    public bool Music
    {
        get => _music;
        set
        {
            if (value == _music)
            {
                return;
            }
            _music = value;
            _opus.Set(OpusLibrary.SetSignal, value ? OpusLibrary.SignalMusic : OpusLibrary.SignalVoice);
            _opus.Set(OpusLibrary.SetBitrate, value ? MusicBitrate : SpeechBitrate);
            // Speech stays wideband, where Opus codes it with SILK alone and so carries its in-band FEC.
            _opus.Set(OpusLibrary.SetMaxBandwidth, value ? OpusLibrary.BandwidthFullband : OpusLibrary.BandwidthWideband);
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
                int length = _opus.Encode(_frame, _packet);
                send(new VoicePacket(_sequence++, _timestamp, _packet[..length], RtpPacket.Level(_frame)));
                _timestamp += FrameSamples;
                _filled = 0;
            }
        }
    }
}
