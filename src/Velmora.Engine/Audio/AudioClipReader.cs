namespace Velmora.Engine;

/// <summary>
/// Reads packaged WAV, Ogg Vorbis and MP3 files as <see cref="AudioClip"/>s. Ogg Vorbis, the format of
/// music loops, is decoded on a pool task so that loading a clip does not hold up the frame.
/// </summary>
public sealed class AudioClipReader : IAssetReader
{
    public Type AssetType => typeof(AudioClip);

    public IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg", ".mp3"];

    public Asset Read(string file) => AudioDecoder.TypeOfFile(file) == AudioType.OggVorbis
        ? OggDecoder.DecodeInBackground(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file))
        : AudioDecoder.DecodeFile(file);
}
