using Velmora.Engine;
using Velmora.Sdk.Voice;

namespace Velmora;

/// <summary>
/// A scripted member of this process's voice room, so a room can be tried by one app alone: it joins
/// a channel of the in-process room as a broadcaster and sings a packaged song (the song mixed in
/// place of a voice, over and over); <see cref="SendPosition"/> tells the room where the song is, as
/// the lyric-sync message a singer's app sends. Main thread only.
/// </summary>
public sealed partial class SampleSinger
{
    /// <summary>The lyric-sync command of a song that is playing.</summary>
    public const int CmdPlaying = 1;

    private VoiceEngine? _engine;
    private int _stream;

    /// <summary>The id the room gave the singer; 0 until it has joined.</summary>
    public uint Uid => _engine?.LocalUid ?? 0;

    /// <summary>Where the song is, in ms; 0 before it plays.</summary>
    public int PositionMs => _engine?.GetAudioMixingCurrentPosition() ?? 0;

    /// <summary>
    /// Joins <paramref name="channel"/> and starts the song at <paramref name="songPath"/>, a path in
    /// the packaged data folder. 0, or a negative <see cref="VoiceError"/> (the singer stays out then).
    /// </summary>
    public int Sing(string channel, string songPath)
    {
        Leave();
        var engine = VoiceEngine.Create("", new InProcessRoom(_world), _world);
        engine.SetClientRole(ClientRole.CLIENT_ROLE_BROADCASTER);
        engine.EnableLocalAudio(false);
        int result = engine.StartAudioMixing(Path.Combine(_world.Settings.DataFolder, songPath), false, true, -1);
        if (result == VoiceError.Ok)
        {
            result = engine.JoinChannel("", channel, "", 0);
        }
        if (result != VoiceError.Ok)
        {
            engine.Destroy();
            return result;
        }
        _stream = engine.CreateDataStream(new DataStreamConfig { Ordered = true });
        _engine = engine;
        return VoiceError.Ok;
    }

    /// <summary>Sends the song's position to the room as a lyric-sync message (cmd, time; 32-bit little-endian).</summary>
    public int SendPosition()
    {
        if (_engine is null)
        {
            return VoiceError.NotInChannel;
        }
        var message = new byte[ChatVoiceMgr.SyncMessageLength];
        ByteUtil.intToBytes(ref message, 0, CmdPlaying);
        ByteUtil.intToBytes(ref message, 4, PositionMs);
        return _engine.SendStreamMessage(_stream, message);
    }

    /// <summary>Stops the song and leaves the room.</summary>
    public void Leave()
    {
        _engine?.Destroy();
        _engine = null;
    }
}
