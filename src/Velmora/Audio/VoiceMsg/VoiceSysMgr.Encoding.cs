using Velmora;
using Velmora.Engine;
using Velmora.Lua;

public sealed partial class VoiceSysMgr
{
    /// <summary>
    /// Encodes the WAV file to an MP3 file with the LAME preset (128: ABR 128 kbit/s), then uploads
    /// it as the current message. Errors reach the caller; both files are closed in every case.
    /// </summary>
    public void WaveToMP3(string wavPath, string mp3Path, int preset)
    {
        EncodeWav(wavPath, mp3Path, preset);
        StartUploadStore(mp3Path, CurMP3FileName ?? "");
    }

    /// <summary>The encoding alone, as the developer harness uses it.</summary>
    [LuaHidden]
    public static void EncodeWav(string wavPath, string mp3Path, int preset)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mp3Path))!);
        using var reader = new WavReader(wavPath);
        using var file = new FileStream(mp3Path, FileMode.Create, FileAccess.ReadWrite);
        using var encoder = new LameMp3Writer(file, reader.SampleRate, reader.Channels, preset);
        var block = new short[8192];
        int read;
        while ((read = reader.Read(block)) > 0)
        {
            encoder.Write(block.AsSpan(0, read));
        }
    }
}
