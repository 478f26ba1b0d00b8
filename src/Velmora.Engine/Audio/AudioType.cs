namespace Velmora.Engine;

/// <summary>The encoded formats a clip can be decoded from.</summary>
public enum AudioType
{
    Unknown = 0,
    Wav = 1,
    Mpeg = 2,
    OggVorbis = 3,
}
