using System.Diagnostics;
using Velmora;
using Velmora.Engine;

public sealed partial class VoiceSysMgr
{
    /// <summary>Starts recording from the default microphone for the user; nothing without a microphone.</summary>
    public void StartRecordAudio(string uid)
    {
        _curAudioTime = -1;
        if (_deviceLength == 0)
        {
            GetMicrophoneDevice();
            if (_deviceLength == 0)
            {
                EngineLog.Warning("VoiceSysMgr: there is no microphone to record from.");
                return;
            }
        }
        if (!VoiceMessageNames.IsUserId(uid))
        {
            EngineLog.Warning("VoiceSysMgr: a user id of other characters than letters, digits, '_' and '-' cannot name a voice message; nothing is recorded.");
            return;
        }
        _curUid = uid;
        _curRecordState = RecordState.Recording;
        var player = Player;
        player.Stop();
        player.Loop = false;
        player.Mute = true;
        ReleasePlayerClip();
        _microphoneClip = Microphone.Start(_deviceName, false, _micSecond, mFrequency);
        player.Clip = _microphoneClip;
        if (_microphoneClip is null || !WaitForFirstSample())
        {
            EngineLog.Warning("VoiceSysMgr: the microphone delivered no sound; the recording is not started.");
            Microphone.End(_deviceName);
            player.Clip = null;
            _microphoneClip = null;
            _curRecordState = RecordState.End;
            return;
        }
        _startTime = (float)Time.SinceStart;
    }

    /// <summary>Ends the recording; with isSave it becomes a message that is encoded and uploaded.</summary>
    public void StopRecordAudio(bool isSave)
    {
        if (_deviceLength == 0)
        {
            return;
        }
        bool wasRecording = _curRecordState == RecordState.Recording;
        _curRecordState = RecordState.End;
        if (!Microphone.IsRecording(_deviceName))
        {
            // The length limit ended the microphone first: the full recording is still the user's message.
            if (wasRecording && _microphoneClip is not null && Player.Clip == _microphoneClip)
            {
                _endTime = (float)Time.SinceStart;
                Player.Stop();
                if (isSave)
                {
                    SaveRecording(_curUid);
                }
            }
            return;
        }
        _endTime = (float)Time.SinceStart;
        Microphone.End(_deviceName);
        Player.Stop();
        if (isSave)
        {
            SaveRecording(_curUid);
        }
    }

    /// <summary>Plays the player's clip once, or loads the current message when it holds none; nothing while recording.</summary>
    public void PlayRecordAudio()
    {
        if (_curRecordState == RecordState.Recording)
        {
            return;
        }
        var player = Player;
        if (player.Clip is not null)
        {
            player.Mute = false;
            player.Loop = false;
            player.Play();
        }
        else if (!string.IsNullOrEmpty(CurMP3FileName))
        {
            PlayAudio(CurMP3FileName, AudioType.Mpeg);
        }
    }

    /// <summary>Stops the player's clip when not recording.</summary>
    public void PauseRecordAudio()
    {
        if (_curRecordState != RecordState.Recording && Player.Clip is not null)
        {
            Player.Stop();
        }
    }

    // The device fills the clip in its frame step, so the wait drives that step itself while the frame is
    // held; it asks the device before it first sleeps, since a device may have sound at once.
    private bool WaitForFirstSample()
    {
        var device = SceneObject.World.Audio.Microphone;
        var clock = Stopwatch.StartNew();
        while (device.GetPosition(_deviceName) <= 0)
        {
            if (clock.Elapsed >= MicrophoneWait || !device.IsRecording(_deviceName))
            {
                return false;
            }
            device.OnFrame();
            if (device.GetPosition(_deviceName) <= 0)
            {
                Thread.Sleep(5);
            }
        }
        return true;
    }

    private void SaveRecording(string? uid)
    {
        _microphoneClip = null;
        var recorded = Player.Clip;
        if (recorded is null)
        {
            return;
        }
        int length = Microphone.GetPosition(_deviceName);
        if (length <= 0 || length > recorded.Samples)
        {
            length = mFrequency * Math.Min(_micSecond, (int)(_endTime - _startTime + 0.9f));
        }
        length = Math.Min(length, recorded.Samples);
        var samples = new float[length * recorded.Channels];
        recorded.GetData(samples, 0);
        var trimmed = AudioClip.FromSamples(recorded.Name, samples, recorded.Channels, recorded.Frequency);
        recorded.UnloadAudioData();
        Player.Clip = trimmed;

        string? name = VoiceMessageNames.Build(uid, Clock);
        if (name is null)
        {
            return;
        }
        _curWavSavePath = VoiceMessageNames.TempWavPath(DataRoot, Clock);
        WavFile.Write(_curWavSavePath, samples, trimmed.Channels, trimmed.Frequency);
        SetCurrentMessage(name);
        WaveToMP3(_curWavSavePath, CurMP3SavePath!, LameMp3Writer.Abr128);
        _curPlayPath = CurMP3FileName!;
        StartRoutine(DeleteTempFiles(1f));
    }

    /// <summary>Makes the name the current message and its local file the current MP3.</summary>
    private void SetCurrentMessage(string name)
    {
        CurMP3FileName = name;
        CurMP3SavePath = VoiceMessageNames.LocalPath(DataRoot, name);
    }

    private void ReleasePlayerClip()
    {
        if (Player.Clip is { } old)
        {
            old.UnloadAudioData();
            Player.Clip = null;
            _webRequest = null;
        }
    }
}
