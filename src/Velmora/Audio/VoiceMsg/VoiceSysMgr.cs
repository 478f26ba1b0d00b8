using System.Collections;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Records, encodes, uploads and plays the voice messages of the chat. A recording from the default
/// microphone is trimmed to its length, written as a 16-bit WAV, encoded to MP3 (ABR 128) and uploaded
/// under "voice/"; the frame after an upload ends, the scripts' <see cref="LuaEventID.StoreUploadFileSuc"/>
/// handlers get the name of that message. Messages play from the local voice folder, or from the
/// public media root and are then kept locally. Picked WAV and MP3 files become messages the same way.
/// </summary>
public sealed partial class VoiceSysMgr : MonoSingleton<VoiceSysMgr>
{
    /// <summary>How long a recording waits for the microphone's first sample before giving up.</summary>
    [LuaHidden]
    public static readonly TimeSpan MicrophoneWait = TimeSpan.FromSeconds(2);

    private RecordState _curRecordState = RecordState.End;
    private string _downloadUrlHead = "";
    private int _deviceLength;
    private string? _deviceName;
    private int _micSecond = 120;
    private float _startTime;
    private float _endTime;
    private string _curWavSavePath = "";
    private string _curTempSavePath = "";
    private string? _curUid;
    private string _curPlayPath = "";
    private bool _isPlayDownClip;
    private AudioClipRequest? _webRequest;
    private readonly WaitSeconds _waitForSec = new(0.5f);
    private int _curAudioTime = -1;
    private AudioSource? _curAudioSource;
    private AudioClip? _microphoneClip;

    public enum RecordState
    {
        Recording = 0,
        End = 1,
    }

    /// <summary>The recording sample rate.</summary>
    public int mFrequency = 44100;

    /// <summary>Local path of the current MP3.</summary>
    public string? CurMP3SavePath { get; private set; }

    /// <summary>The current message name.</summary>
    public string? CurMP3FileName { get; private set; }

    /// <summary>Where message names and temporary files take their time from.</summary>
    [LuaHidden]
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The web-resource root under the persistent data folder: it holds the voice folder and the temporary WAV files.</summary>
    [LuaHidden]
    public static string DataRoot => Path.Combine(Folders.PersistentData, "WebResource") + "/";

    [LuaHidden]
    public RecordState CurRecordState => _curRecordState;

    [LuaHidden]
    public AudioSource Player => _curAudioSource ??= SceneObject.AddComponent<AudioSource>();

    /// <summary>The player's clip as 16-bit little-endian PCM bytes, or null without a clip; nothing uses it.</summary>
    public byte[]? GetPlayerClipPcmBytes()
    {
        var clip = _curAudioSource?.Clip;
        if (clip is null)
        {
            return null;
        }
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return WavFile.ToPcm16Bytes(samples);
    }

    /// <summary>The message the player holds.</summary>
    [LuaHidden]
    public string CurPlayPath => _curPlayPath;

    /// <summary>Counts the microphones; with at least one, the default one is used.</summary>
    public void GetMicrophoneDevice()
    {
        _deviceLength = Microphone.Devices.Length;
        if (_deviceLength > 0)
        {
            _deviceName = null;
        }
    }

    /// <summary>Duration of the current message in whole seconds.</summary>
    public int GetTime() => _curAudioTime > 0 ? _curAudioTime : (int)(_endTime - _startTime + 0.9f);

    /// <summary>Deletes the current MP3 file when it exists.</summary>
    public void DeleteCurMp3File()
    {
        if (CurMP3SavePath is { } path && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    protected override void OnFirstRun()
    {
        _downloadUrlHead = ObjectStoreMgr.StoreFileSer + VoiceMessageNames.KeyPrefix;
        GetMicrophoneDevice();
    }

    protected override void OnFrame() => RaiseUploadEnds();

    protected override void OnPauseChanged(bool paused)
    {
        if (paused && _curRecordState == RecordState.Recording)
        {
            StopRecordAudio(false);
        }
    }

    // Deletes the temporary files of the last encoding after a while (the WAV and the unused temp path).
    private IEnumerator DeleteTempFiles(float seconds)
    {
        string wav = _curWavSavePath;
        string temp = _curTempSavePath;
        yield return new WaitSeconds(seconds);
        TryDelete(wav);
        if (temp.Length > 0)
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (path.Length > 0 && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("VoiceSysMgr: a temporary file could not be deleted: " + e.Message);
        }
    }
}
