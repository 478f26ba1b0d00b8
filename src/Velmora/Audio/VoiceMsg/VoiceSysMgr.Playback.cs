using System.Collections;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

public sealed partial class VoiceSysMgr
{
    /// <summary>The duration given to a message whose clip cannot be decoded.</summary>
    [LuaHidden]
    public const int UndecodableSeconds = 300;

    /// <summary>
    /// Plays a message: the one the player holds again from the start, else from the local voice
    /// folder, else from the media root, keeping a local copy once it decoded. Refused names are ignored.
    /// </summary>
    public void PlayAudio(string fileName, AudioType audioType)
    {
        if (VoiceMessageNames.LocalPath(DataRoot, fileName) is not { } local)
        {
            VoiceMessageNames.LogRefused(nameof(PlayAudio));
            return;
        }
        var player = Player;
        if (fileName == _curPlayPath)
        {
            if (player.IsPlaying)
            {
                player.Stop();
            }
            player.Mute = false;
            player.Loop = false;
            player.Play();
            return;
        }
        _curPlayPath = fileName;
        _isPlayDownClip = true;
        if (File.Exists(local))
        {
            StartRoutine(LoadClip(CFileManager.GetLocalPathHeader() + local, audioType, null));
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            StartRoutine(LoadClip(VoiceMessageNames.Url(_downloadUrlHead, fileName), audioType, local));
        }
    }

    /// <summary>Stops the player and keeps a loading message from starting.</summary>
    public void ClosePlayAudio()
    {
        _isPlayDownClip = false;
        Player.Stop();
    }

    /// <summary>
    /// Downloads the stored message to its local file when that is missing, or always with isReplace.
    /// The transfer runs on a pool task, so a slow or silent store never holds the frame.
    /// </summary>
    public void DownStoreVoiceFile(string fileName, bool isReplace)
    {
        if (VoiceMessageNames.LocalPath(DataRoot, fileName) is not { } local)
        {
            VoiceMessageNames.LogRefused(nameof(DownStoreVoiceFile));
            return;
        }
        if (File.Exists(local) && !isReplace)
        {
            return;
        }
        var store = GameMain.Manager<ObjectStoreMgr>()
            ?? throw new InvalidOperationException("There is no root object, so nothing can be downloaded.");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        var mainThread = SceneObject.World.MainThread;
        string key = VoiceMessageNames.Key(fileName);
        _ = Task.Run(() => store.DownFile(key, local, (success, _) =>
        {
            if (!success)
            {
                mainThread.Post(() => EngineLog.Warning("VoiceSysMgr: the voice message could not be downloaded: " + fileName));
            }
        }));
    }

    private IEnumerator LoadClip(string url, AudioType type, string? copyPath)
    {
        var request = AudioClipRequest.Get(url, type);
        _webRequest = request;
        yield return request;
        // Reading the clip finishes the request, which also sets its error text.
        var clip = request.Clip;
        if (request.Bytes is { } bytes)
        {
            if (clip is null)
            {
                _curAudioTime = UndecodableSeconds;
                EngineLog.Warning("VoiceSysMgr: the voice message is not playable audio: " + request.Error);
            }
            else
            {
                var player = Player;
                player.Stop();
                player.Clip?.UnloadAudioData();
                player.Clip = clip;
                player.Loop = false;
                if (_isPlayDownClip)
                {
                    player.Mute = false;
                    player.Play();
                }
                yield return null;
                // Only audio that decoded is kept, so a bad answer is asked for again next time.
                if (copyPath is not null)
                {
                    File.WriteAllBytes(copyPath, bytes);
                }
            }
        }
        else if (request.Error.Length > 0)
        {
            EngineLog.Warning("VoiceSysMgr: the voice message could not be loaded: " + request.Error);
        }
        if (_webRequest == request)
        {
            _webRequest = null;
        }
    }
}
