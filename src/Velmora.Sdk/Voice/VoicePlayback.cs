using Velmora.Engine;

namespace Velmora.Sdk.Voice;

/// <summary>
/// Plays one voice through the engine's mixer: a looping one-second clip that frames are written into
/// a little ahead of the play head, and that is cleared behind it, so a gap in the frames is heard as
/// silence rather than as the last second again. A remote speaker's player is written by the mixer
/// itself before each block (<see cref="RemoteSpeaker"/>), so its lead only covers a block; the
/// local voice's is written by the frame step, so its lead covers a late step. A speaker who has
/// been silent for <see cref="ReleaseAfter"/> samples is released by the engine and made again when heard.
/// </summary>
internal sealed class VoicePlayback
{
    /// <summary>The lead of a player written by the mixer: one 10 ms block, for an output that takes a block early.</summary>
    public const int MixerLead = VoiceEngine.SampleRate / 100;

    /// <summary>The lead of a player written by the frame step: room for a late step and a block.</summary>
    public const int StepLead = VoiceEngine.SampleRate / 20;

    /// <summary>Samples of silence after which the player is given up: two seconds, twice the clip.</summary>
    public const int ReleaseAfter = VoiceEngine.SampleRate * 2;

    private readonly AudioSource _source;
    private readonly AudioClip _clip;
    private readonly int _lead;
    private int _write;
    private int _cleared;
    private int _silent;

    /// <summary>A player on <paramref name="source"/> that writes <paramref name="lead"/> samples ahead of the play head after a gap.</summary>
    public VoicePlayback(AudioSource source, uint uid, int lead)
    {
        _source = source;
        _lead = lead;
        _clip = AudioClip.Create($"voice {uid}", VoiceEngine.SampleRate, 1, VoiceEngine.SampleRate);
        _source.Clip = _clip;
        _source.Loop = true;
        _source.Play();
    }

    public AudioSource Source => _source;

    /// <summary>Samples written ahead of the play head: what is still to be heard.</summary>
    public int Ahead => (_write - _source.TimeSamples + _clip.Samples) % _clip.Samples;

    /// <summary>Nothing was written for <see cref="ReleaseAfter"/> samples: the player holds only silence.</summary>
    public bool IsIdle => _silent >= ReleaseAfter;

    public void Write(short[] pcm, float gain)
    {
        if (Ahead is 0 or > VoiceEngine.SampleRate / 2)
        {
            _write = (_source.TimeSamples + _lead) % _clip.Samples;
        }
        var samples = new float[Math.Min(pcm.Length, _clip.Samples / 2)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Pcm16.ToFloat(pcm[i]) * gain;
        }
        _clip.SetData(samples, _write);
        _write = (_write + samples.Length) % _clip.Samples;
        _silent = 0;
    }

    /// <summary>Clears what the play head went past since the last call.</summary>
    public void Step()
    {
        int head = _source.TimeSamples;
        int count = (head - _cleared + _clip.Samples) % _clip.Samples;
        if (count > 0)
        {
            _clip.SetData(new float[count], _cleared);
        }
        _cleared = head;
        _silent += count;
    }
}
