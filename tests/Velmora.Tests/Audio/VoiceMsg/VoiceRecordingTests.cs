/*
 * Drives the voice recorder from start to stop with a scripted microphone and checks its state,
 * the clip, the temporary WAV and the MP3 message. Sound is queued on the microphone before
 * recording starts, frames are stepped by hand to let time pass, and the stop either saves or only
 * keeps the clip. Object storage is left unset, so a saved message still raises its upload event
 * but the upload fails. Refused starts must end in the End state with the microphone off.
 */
using System.Buffers.Binary;
using Velmora.Engine;

namespace Velmora.Tests.Audio;

/// <summary>Recording from the scripted microphone on a hand-stepped clock, without object storage.</summary>
public sealed class VoiceRecordingTests : IDisposable
{
    private readonly VoiceHarness _fx = new(ClearStorage);
    private readonly LogCapture _log = new();

    private static VoiceSysMgr Voice => VoiceHarness.Voice;

    public void Dispose()
    {
        _fx.Dispose();
        _log.Dispose();
    }

    private static void ClearStorage()
    {
        var settings = ObjectStoreSettings.Current;
        settings.EndPoint = settings.Bucket = settings.FileSer = settings.AccessKeyId = settings.AccessKeySecret = "";
    }

    [Fact]
    public void A_recording_of_3_05_seconds_is_trimmed_to_3_seconds_written_encoded_and_named_from_the_clock()
    {
        // The harness steps 61 frames of 0.05 s, and the part beyond the last whole second is cut
        // off.
        _fx.Record(3.05);

        Assert.Equal(VoiceSysMgr.RecordState.End, Voice.CurRecordState);
        Assert.Equal(44100 * 3, Voice.Player.Clip!.Samples);
        Assert.Equal(3, Voice.GetTime());
        string wav = VoiceSysMgr.DataRoot + VoiceMessageNames.UnixSeconds(VoiceHarness.Start) + ".wav";
        byte[] file = File.ReadAllBytes(wav);
        // 3 s at 44100 samples of two bytes is 264,600 bytes of sound after a 44 byte header.
        Assert.Equal(44 + 264_600, file.Length);
        // The RIFF size at offset 4 leaves out its own eight leading bytes, so it is 264,644 - 8.
        // The size at offset 40 counts the sound alone.
        Assert.Equal(264_636, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(264_600, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));

        Assert.Equal(VoiceHarness.MessageName, Voice.CurMP3FileName);
        Assert.Equal(Path.GetFullPath(VoiceSysMgr.DataRoot + "Voice/" + VoiceHarness.MessageName), Voice.CurMP3SavePath);
        Assert.Equal(Voice.CurMP3FileName, Voice.CurPlayPath);
        var mp3 = AudioDecoder.DecodeFile(Voice.CurMP3SavePath!);
        Assert.InRange(mp3.Length, 2.9f, 3.1f);

        // The temporary WAV goes a second later; the MP3 stays.
        _fx.Host.Step(25, 0.05f);
        Assert.False(File.Exists(wav));
        Assert.True(File.Exists(Voice.CurMP3SavePath));
    }

    [Fact]
    public void Without_storage_the_upload_ends_at_once_as_failed_and_the_event_names_the_message()
    {
        _fx.Record(1);
        // Stopping must not raise the event within its own call; it comes with the next frame.
        Assert.Empty(FakeFunction.Calls);

        _fx.Host.Step();

        Assert.Equal([$"uploaded({VoiceHarness.MessageName})"], FakeFunction.Calls);
        Assert.True(_log.Has(LogKind.Warning, "no object-storage client"));
    }

    [Fact]
    public void A_microphone_that_never_delivers_ends_the_wait_and_starts_no_recording()
    {
        // Nothing was queued on the microphone and no frame is stepped, so the wait for first
        // sound has to give up inside this call.
        Voice.StartRecordAudio(VoiceHarness.Uid);

        Assert.Equal(VoiceSysMgr.RecordState.End, Voice.CurRecordState);
        Assert.Null(Voice.Player.Clip);
        Assert.False(_fx.Microphone.IsRecording(null));
        Assert.True(_log.Has(LogKind.Warning, "delivered no sound"));
    }

    [Fact]
    public void A_pause_discards_the_running_recording()
    {
        _fx.Microphone.FeedLater(null, VoiceHarness.Tone(1));
        Voice.StartRecordAudio(VoiceHarness.Uid);
        // Half a second is recorded, so the pause meets a recording that is really running.
        _fx.Host.Step(10, 0.05f);

        _fx.Host.World.SetPaused(true);

        Assert.Equal(VoiceSysMgr.RecordState.End, Voice.CurRecordState);
        Assert.False(_fx.Microphone.IsRecording(null));
        Assert.Null(Voice.CurMP3FileName);
        Assert.False(Directory.Exists(VoiceSysMgr.DataRoot + "Voice"));
    }

    [Fact]
    public void A_stop_after_the_length_limit_stopped_the_microphone_still_saves_the_whole_recording()
    {
        // The low rate keeps two minutes of samples small.
        Voice.mFrequency = 8000;
        // The first second gets the recording started, and the next 120 s fill it to the limit, so
        // the microphone stops by itself within the two frames below.
        _fx.Microphone.FeedLater(null, VoiceHarness.Tone(1, 8000, 0.3f));
        _fx.Microphone.FeedLater(null, VoiceHarness.Tone(120, 8000, 0.3f));
        Voice.StartRecordAudio(VoiceHarness.Uid);
        _fx.Host.Step(2);
        Assert.False(_fx.Microphone.IsRecording(null));
        // 484 frames of 0.25 s move the game clock on by 121 s, past the limit, so the elapsed
        // time is longer than the sound there is.
        _fx.Host.Step(121 * 4, 0.25f);

        Voice.StopRecordAudio(true);

        // The clip is bounded by the 120 s limit, not by the 121 s that passed.
        Assert.Equal(8000 * 120, Voice.Player.Clip!.Samples);
        Assert.True(File.Exists(Voice.CurMP3SavePath));
    }

    [Fact]
    public void A_stop_without_saving_keeps_the_recording_in_the_player_and_makes_no_message()
    {
        _fx.Record(1, isSave: false);

        Assert.Null(Voice.CurMP3FileName);
        Assert.NotNull(Voice.Player.Clip);
        // An unsaved recording can still be listened to, because it plays from the clip and needs
        // no message name.
        Voice.PlayRecordAudio();
        Assert.True(Voice.Player.IsPlaying);
        Voice.PauseRecordAudio();
        Assert.False(Voice.Player.IsPlaying);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../1001")]
    [InlineData("10 01")]
    [InlineData("1001\n")]
    public void A_user_id_that_cannot_name_a_message_records_nothing(string uid)
    {
        // Sound is available, so only the user id can be the reason that no recording starts.
        _fx.Microphone.FeedLater(null, VoiceHarness.Tone(1));
        Voice.StartRecordAudio(uid);

        Assert.Equal(VoiceSysMgr.RecordState.End, Voice.CurRecordState);
        Assert.False(_fx.Microphone.IsRecording(null));
        Assert.True(_log.Has(LogKind.Warning, "cannot name a voice message"));
    }

    [Fact]
    public void Without_a_microphone_recording_does_nothing()
    {
        // A second harness is needed because the shared one always has a microphone. The recorder
        // is reached through a static instance, so it is read again after this line, and the log
        // is tied to the new world.
        using var fx = new VoiceHarness(ClearStorage, withMicrophone: false);
        using var log = new LogCapture(fx.Host.World);
        VoiceHarness.Voice.StartRecordAudio(VoiceHarness.Uid);
        // A stop with nothing recorded must be harmless even when saving is asked for.
        VoiceHarness.Voice.StopRecordAudio(true);

        Assert.Equal(VoiceSysMgr.RecordState.End, VoiceHarness.Voice.CurRecordState);
        Assert.Null(VoiceHarness.Voice.CurMP3FileName);
        Assert.True(log.Has(LogKind.Warning, "no microphone"));
    }
}
