namespace Velmora.Engine;

/// <summary>Reads packaged WAV, Ogg Vorbis and MP3 files as <see cref="AudioClip"/>s.</summary>
public sealed class AudioClipReader : IAssetReader
{
    public Type AssetType => typeof(AudioClip);

    public IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg", ".mp3"];

    public Asset Read(string file) => AudioDecoder.DecodeFile(file);
}
