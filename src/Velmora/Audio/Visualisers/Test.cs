using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Harness;

/// <summary>
/// Developer harness: copies the packaged "testWav.wav" to the persistent data folder, and on each
/// click of its button encodes it to "testMp3.mp3" with the LAME preset typed in its input field
/// (128, ABR 128 kbit/s, when empty) and plays the result on its object's audio source.
/// </summary>
public sealed class Test : Component
{
    public const string WavName = "testWav.wav";
    public const string Mp3Name = "testMp3.mp3";

    public InputField? input;
    public Button? button;

    public static string WavPath => Path.Combine(Folders.PersistentData, WavName);

    public static string Mp3Path => Path.Combine(Folders.PersistentData, Mp3Name);

    protected override void OnFirstRun() => StartRoutine(CopyPackagedWav());

    private IEnumerator CopyPackagedWav()
    {
        var request = AudioClipRequest.Get(CFileManager.GetLocalPathHeader() + Path.Combine(Folders.StreamingAssets, WavName), AudioType.Wav);
        yield return request;
        _ = request.Clip;
        if (request.Bytes is not { } bytes)
        {
            EngineLog.Warning("Test: the packaged " + WavName + " could not be loaded: " + request.Error);
            yield break;
        }
        Directory.CreateDirectory(Folders.PersistentData);
        File.WriteAllBytes(WavPath, bytes);
        button?.OnClick.AddListener(ConvertAndPlay);
    }

    /// <summary>The button's click: encode with the typed preset, then play the MP3.</summary>
    public void ConvertAndPlay()
    {
        string typed = input?.Text.Trim() ?? "";
        int preset = LameMp3Writer.Abr128;
        if (typed.Length > 0 && !int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out preset))
        {
            EngineLog.Warning($"Test: '{typed}' is not an encoder preset number.");
            return;
        }
        VoiceSysMgr.EncodeWav(WavPath, Mp3Path, preset);
        StartRoutine(PlayMp3());
    }

    private IEnumerator PlayMp3()
    {
        var request = AudioClipRequest.Get(CFileManager.GetLocalPathHeader() + Mp3Path, AudioType.Mpeg);
        yield return request;
        if (request.Clip is not { } clip)
        {
            EngineLog.Warning("Test: the encoded MP3 does not play: " + request.Error);
            yield break;
        }
        var source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
    }
}
