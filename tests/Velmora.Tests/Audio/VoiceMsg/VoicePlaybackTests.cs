/*
 * Plays voice messages by name, with a loopback HTTP server standing as the media root and the
 * voice folder as the local store. A name is first checked for form, then loaded from the local
 * copy if there is one, otherwise requested from the server and kept once it decodes. Tests start
 * playback, step the host until a file, clip length or log line appears, and then count the
 * server's requests to see which route was taken.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Audio;

/// <summary>Playing messages from the local voice folder and from the media root (the loopback HTTP server).</summary>
public sealed class VoicePlaybackTests : IDisposable
{
    private const string Name = "20260304/a1001.mp3";
    /// <summary>
    /// The request path is the media root, then the voice/ prefix, then the message name.
    /// </summary>
    private const string Path1 = "/media/voice/" + Name;
    private readonly LogCapture _log;
    private readonly HttpPeer _peer = new();
    private readonly TempFolder _folder = new();
    private readonly VoiceHarness _fx;

    public VoicePlaybackTests()
    {
        // The harness is built here and not in a field initializer because its settings need the
        // server's address. The server field is already initialized by then.
        _fx = new VoiceHarness(() =>
        {
            var settings = ObjectStoreSettings.Current;
            settings.EndPoint = settings.Bucket = settings.AccessKeyId = settings.AccessKeySecret = "";
            settings.FileSer = _peer.Url("/media/");
        });
        _log = new LogCapture(_fx.Host.World);
    }

    private static VoiceSysMgr Voice => VoiceHarness.Voice;

    private static string Local(string name) => VoiceMessageNames.LocalPath(VoiceSysMgr.DataRoot, name)!;

    public void Dispose()
    {
        _fx.Dispose();
        _folder.Dispose();
        _peer.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Makes a real MP3 of a 440 Hz tone through the production encoder. Both temporary files are
    /// overwritten by each call, so the bytes are returned instead of a path.
    /// </summary>
    private byte[] Mp3(double seconds)
    {
        string wav = Path.Combine(_folder.Path, "tone.wav");
        string mp3 = Path.Combine(_folder.Path, "tone.mp3");
        WavFile.Write(wav, VoiceHarness.Tone(seconds), 1, 44100);
        VoiceSysMgr.EncodeWav(wav, mp3, LameMp3Writer.Abr128);
        return File.ReadAllBytes(mp3);
    }

    [Fact]
    public void A_message_from_the_media_root_plays_is_kept_locally_and_later_plays_without_a_request()
    {
        byte[] mp3 = Mp3(1);
        _peer.Serve(Path1, mp3);

        Voice.PlayAudio(Name, AudioType.Mpeg);
        // The local file serves as the signal that the download is finished.
        _fx.Icons.StepUntil(() => File.Exists(Local(Name)));

        Assert.True(Voice.Player.IsPlaying);
        Assert.False(Voice.Player.Mute);
        Assert.Equal(mp3, File.ReadAllBytes(Local(Name)));
        Assert.Single(_peer.RequestsTo(Path1));

        // The same name again replays the clip it holds.
        Voice.Player.Stop();
        Voice.PlayAudio(Name, AudioType.Mpeg);
        Assert.True(Voice.Player.IsPlaying);

        // Another message in between, then this one loads from the local copy.
        string other = "20260304/b1001.mp3";
        // Written straight into the voice folder, which the first download has already created, so
        // this message needs no request either.
        File.WriteAllBytes(Local(other), Mp3(0.5));
        Voice.PlayAudio(other, AudioType.Mpeg);
        // The clips last about 0.5 s and 1 s, so a length on either side of 0.9 tells which one
        // the player holds.
        _fx.Icons.StepUntil(() => Voice.Player.Clip!.Length < 0.9f);
        Voice.PlayAudio(Name, AudioType.Mpeg);
        _fx.Icons.StepUntil(() => Voice.Player.Clip!.Length > 0.9f);
        // The count is still one after three plays of this name, which proves the replay and the
        // local load made no request.
        Assert.Single(_peer.RequestsTo(Path1));
    }

    [Fact]
    public void ClosePlayAudio_before_the_message_arrives_loads_it_without_playing()
    {
        _peer.Serve(Path1, Mp3(1));

        Voice.PlayAudio(Name, AudioType.Mpeg);
        // Closing comes before any frame is stepped, so the download is still pending. It
        // withdraws only the playing: the clip is still loaded and the file kept.
        Voice.ClosePlayAudio();
        _fx.Icons.StepUntil(() => File.Exists(Local(Name)));

        Assert.NotNull(Voice.Player.Clip);
        Assert.False(Voice.Player.IsPlaying);
    }

    [Fact]
    public void A_message_that_does_not_decode_is_not_kept_plays_nothing_and_lasts_300_seconds()
    {
        // MPEG audio frames start with eleven set bits, which repeated 0x55 bytes never contain,
        // so the decoder finds no frame.
        _peer.Serve(Path1, [.. Enumerable.Repeat((byte)0x55, 4000)]);

        Voice.PlayAudio(Name, AudioType.Mpeg);
        // 300 is the length reported for a message that cannot be decoded, and here it also marks
        // the end of the load.
        _fx.Icons.StepUntil(() => Voice.GetTime() == 300);
        _fx.Host.Step(3);

        Assert.False(File.Exists(Local(Name)));
        Assert.Null(Voice.Player.Clip);
        Assert.True(_log.Has(LogKind.Warning, "not playable"));
    }

    [Fact]
    public void A_failed_download_logs_its_error_and_leaves_the_player_alone()
    {
        // A 404 ends before decoding, so it is logged with other words than an undecodable body.
        _peer.Script(Path1, HttpReply.Text("gone", 404));

        Voice.PlayAudio(Name, AudioType.Mpeg);
        _fx.Icons.StepUntil(() => _log.Has(LogKind.Warning, "could not be loaded"));

        Assert.False(File.Exists(Local(Name)));
        Assert.Null(Voice.Player.Clip);
    }

    [Theory]
    [InlineData("../../x.mp3")]
    [InlineData("20260304/../../../x.mp3")]
    [InlineData("20260304/a b.mp3")]
    [InlineData("20260304/x.mp3\n")]
    [InlineData("http://elsewhere/x.mp3")]
    public void Hostile_names_are_refused_with_a_log_line_and_no_side_effect(string name)
    {
        // Playing, uploading and asking for the upload state each check the name themselves, which
        // accounts for the three log lines expected below.
        Voice.PlayAudio(name, AudioType.Mpeg);
        Voice.DownStoreVoiceFile(name, true);
        Assert.False(Voice.IsUploadStoreSuccess(name));
        _fx.Host.Step(3);

        Assert.Empty(_peer.Requests);
        Assert.False(Voice.IsUploading);
        Assert.Empty(FakeFunction.Calls);
        Assert.False(Directory.Exists(VoiceSysMgr.DataRoot + "Voice"));
        Assert.Equal(3, _log.Entries.Count(e => e.Text.Contains("not a voice message name", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_players_clip_reads_back_as_16_bit_pcm_and_none_gives_null()
    {
        Assert.Null(Voice.GetPlayerClipPcmBytes());
        Voice.Player.Clip = AudioClip.FromSamples("two", [0.5f, -2f], 1, 8000);
        // 0.5 * 32767 is 16383.5, cut to 0x3FFF, and -2 is clamped to -1, giving -32767 or 0x8001.
        // Both are stored low byte first.
        Assert.Equal(new byte[] { 0xFF, 0x3F, 0x01, 0x80 }, Voice.GetPlayerClipPcmBytes());
    }
}
