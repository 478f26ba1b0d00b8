/*
 * Feeds picked files through the voice manager's import coroutines and checks the message file,
 * the upload event and the loaded clip. The harness supplies a fixed clock and a stepped host, so
 * message names and the copy's removal time are predictable. With the object-storage settings
 * blank, the upload event is still raised, and tests wait for it together with the player's clip.
 * The remaining tests cover length rounding and the conversion component driven through its input
 * field and button.
 */
using Velmora.Engine;
using Velmora.Harness;

namespace Velmora.Tests.Audio;

/// <summary>Picked WAV and MP3 files becoming messages, the developer conversion harness, and the audio file time.</summary>
public sealed class VoiceImportTests : IDisposable
{
    /// <summary>
    /// The settings are blanked in the harness's configure callback, so no import here can reach a
    /// real store.
    /// </summary>
    private readonly VoiceHarness _fx = new(() =>
    {
        var settings = ObjectStoreSettings.Current;
        settings.EndPoint = settings.Bucket = settings.FileSer = settings.AccessKeyId = settings.AccessKeySecret = "";
    });

    private static VoiceSysMgr Voice => VoiceHarness.Voice;

    public void Dispose() => _fx.Dispose();

    private string PickedWav(double seconds)
    {
        string picked = Path.Combine(_fx.Icons.Root, "Picked", "memo.wav");
        WavFile.Write(picked, VoiceHarness.Tone(seconds), 1, 44100);
        return picked;
    }

    [Fact]
    public void A_picked_wav_is_encoded_uploaded_and_loaded_without_playing_and_its_copy_goes_after_two_seconds()
    {
        CommonDataMgr.Instance.UserUID = VoiceHarness.Uid;
        string picked = PickedWav(2.3);

        Voice.StartRoutine(Voice.WavFileSaveToMP3(picked));
        // The event and the clip are both awaited because either may come first, and the
        // assertions below need both.
        _fx.Icons.StepUntil(() => FakeFunction.Calls.Count > 0 && Voice.Player.Clip is not null, realTime: true);

        Assert.Equal(VoiceHarness.MessageName, Voice.CurMP3FileName);
        Assert.Equal([$"uploaded({VoiceHarness.MessageName})"], FakeFunction.Calls);
        // The 2.3 second tone is reported as 3, since the time rounds up.
        Assert.Equal(3, Voice.GetTime());
        Assert.False(Voice.Player.IsPlaying);
        // The working copy is named from the clock's Unix seconds. The clock stands still while
        // frames are stepped, so the name can be computed here.
        string copy = VoiceSysMgr.DataRoot + VoiceMessageNames.UnixSeconds(VoiceHarness.Start) + ".wav";
        Assert.True(File.Exists(copy));
        // 45 frames of 0.05 s make 2.25 s, just past the two second delay. Only the copy may go;
        // the user's picked file and the MP3 must stay.
        _fx.Host.Step(45, 0.05f);
        Assert.False(File.Exists(copy));
        Assert.True(File.Exists(picked));
        Assert.True(File.Exists(Voice.CurMP3SavePath));
    }

    [Fact]
    public void A_picked_mp3_is_copied_as_the_message_and_uploaded()
    {
        CommonDataMgr.Instance.UserUID = VoiceHarness.Uid;
        string mp3 = Path.Combine(_fx.Icons.Root, "memo.mp3");
        VoiceSysMgr.EncodeWav(PickedWav(1.2), mp3, LameMp3Writer.Abr128);

        Voice.StartRoutine(Voice.SaveFileToLoaclPath(mp3));
        _fx.Icons.StepUntil(() => FakeFunction.Calls.Count > 0 && Voice.Player.Clip is not null);

        // Byte equality shows that an MP3 is taken over as it is and not encoded a second time.
        Assert.Equal(File.ReadAllBytes(mp3), File.ReadAllBytes(Voice.CurMP3SavePath!));
        Assert.Equal(2, Voice.GetTime());
        Assert.False(Voice.Player.IsPlaying);
    }

    [Fact]
    public void An_import_for_a_user_id_that_cannot_name_a_message_makes_none()
    {
        CommonDataMgr.Instance.UserUID = "";
        Voice.StartRoutine(Voice.WavFileSaveToMP3(PickedWav(1)));
        // One second of frames gives the coroutine time to do something wrong before the absence
        // of a name and a folder is checked.
        _fx.Host.Step(20, 0.05f);

        Assert.Null(Voice.CurMP3FileName);
        Assert.False(Directory.Exists(VoiceSysMgr.DataRoot + "Voice"));
    }

    [Theory]
    [InlineData(0.099, 0)]
    [InlineData(0.1, 1)]
    [InlineData(1.1, 2)]
    public void The_audio_file_time_rounds_up_from_a_tenth_of_a_second(double seconds, int expected)
    {
        string wav = Path.Combine(_fx.Icons.Root, "t.wav");
        // At 1000 Hz one sample is one millisecond, so 0.099 s becomes 99 samples and falls just
        // under the tenth that first counts as a second.
        WavFile.Write(wav, new float[(int)Math.Round(seconds * 1000)], 1, 1000);
        Assert.Equal(expected, LuaUtils.GetAudioFileTime(wav));
    }

    [Fact]
    public void The_harness_converts_its_packaged_wav_with_the_typed_preset_and_plays_it()
    {
        Directory.CreateDirectory(Folders.StreamingAssets);
        string packaged = Path.Combine(Folders.StreamingAssets, Test.WavName);
        // The streaming assets folder is outside the temporary one, so a file already there is
        // used as it is, and only one written by this test is deleted at the end.
        bool existed = File.Exists(packaged);
        if (!existed)
        {
            WavFile.Write(packaged, VoiceHarness.Tone(0.5), 1, 44100);
        }
        try
        {
            var obj = new SceneObject(_fx.Host.World, "Harness");
            var harness = obj.AddComponent<Test>();
            harness.input = new SceneObject(_fx.Host.World, "Input").AddComponent<InputField>();
            harness.button = new SceneObject(_fx.Host.World, "Button").AddComponent<Button>();
            // The component has to put its WAV in place before the click, because the conversion
            // reads from there.
            _fx.Icons.StepUntil(() => File.Exists(Test.WavPath));
            _fx.Host.Step();

            // The preset is typed as text and must be set before the click that starts the
            // conversion.
            harness.input.Text = "64";
            harness.button.OnClick.Invoke();
            _fx.Icons.StepUntil(() => obj.GetComponent<AudioSource>() is { IsPlaying: true });
            Assert.True(File.Exists(Test.Mp3Path));
        }
        finally
        {
            if (!existed)
            {
                File.Delete(packaged);
            }
        }
    }
}
