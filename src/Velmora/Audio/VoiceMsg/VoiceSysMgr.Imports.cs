using System.Collections;
using Velmora;
using Velmora.Engine;

public sealed partial class VoiceSysMgr
{
    /// <summary>Frame routine: a picked WAV becomes the current message (encoded, uploaded, loaded without playing).</summary>
    public IEnumerator WavFileSaveToMP3(string path)
    {
        yield return _waitForSec;
        _curWavSavePath = VoiceMessageNames.TempWavPath(DataRoot, Clock);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_curWavSavePath))!);
        File.Copy(path, _curWavSavePath, overwrite: true);
        if (!StartImportedMessage())
        {
            yield break;
        }
        yield return WaitEndOfFrame.Instance;
        WaveToMP3(_curWavSavePath, CurMP3SavePath!, LameMp3Writer.Abr128);
        LoadImportedMessage();
    }

    /// <summary>Frame routine: a picked MP3 becomes the current message (copied, uploaded, loaded without playing).</summary>
    public IEnumerator SaveFileToLoaclPath(string path)
    {
        yield return _waitForSec;
        if (!StartImportedMessage())
        {
            yield break;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(CurMP3SavePath)!);
        File.Copy(path, CurMP3SavePath!, overwrite: true);
        yield return WaitEndOfFrame.Instance;
        StartUploadStore(CurMP3SavePath!, CurMP3FileName!);
        LoadImportedMessage();
    }

    // Names the imported message after the signed-in user; false (logged) when the id cannot name one.
    private bool StartImportedMessage()
    {
        if (VoiceMessageNames.Build(CommonDataMgr.Instance.UserUID, Clock) is not { } name)
        {
            return false;
        }
        SetCurrentMessage(name);
        return true;
    }

    private void LoadImportedMessage()
    {
        _curAudioTime = LuaUtils.GetAudioFileTime(CurMP3SavePath!);
        PlayAudio(CurMP3FileName!, AudioType.Mpeg);
        ClosePlayAudio();
        StartRoutine(DeleteTempFiles(2f));
    }
}
