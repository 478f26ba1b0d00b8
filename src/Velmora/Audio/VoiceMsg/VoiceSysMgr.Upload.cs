using Velmora;
using Velmora.Engine;
using Velmora.Lua;

public sealed partial class VoiceSysMgr
{
    // The upload completion runs on the storage client's thread; it and the frame step meet under this lock.
    private readonly Lock _uploadGate = new();
    private readonly Dictionary<string, bool> _uploadSucDic = [];
    // Uploads asked for while one is in flight, started in turn once it ends.
    private readonly Queue<(string Path, string Name)> _waitingUploads = new();
    // Names of the messages whose uploads ended and whose event is due in the next frame step.
    private readonly Queue<string> _endedUploads = new();
    private bool _isUploading;
    private bool _isSendEvent = true;
    private bool _startSendEvent;
    private List<LuaFunctionRef>? _luaFunctions;

    /// <summary>Whether an upload is in flight.</summary>
    [LuaHidden]
    public bool IsUploading
    {
        get
        {
            lock (_uploadGate)
            {
                return _isUploading;
            }
        }
    }

    /// <summary>
    /// True when the last upload of that message succeeded; otherwise starts uploading its local file
    /// and returns false. False for an empty or refused name.
    /// </summary>
    public bool IsUploadStoreSuccess(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return false;
        }
        if (VoiceMessageNames.LocalPath(DataRoot, fileName) is not { } local)
        {
            VoiceMessageNames.LogRefused(nameof(IsUploadStoreSuccess));
            return false;
        }
        lock (_uploadGate)
        {
            if (_uploadSucDic.TryGetValue(Path.GetFileName(local), out bool success) && success)
            {
                return true;
            }
        }
        StartUploadStore(local, fileName);
        return false;
    }

    /// <summary>The upload in flight ends without raising the script event.</summary>
    public void StopUploadEvent()
    {
        lock (_uploadGate)
        {
            _isSendEvent = false;
        }
    }

    /// <summary>
    /// Uploads the local file as "voice/" + name. While another upload is in flight the request waits
    /// and starts after it. A missing file uploads nothing; without a storage client the upload ends
    /// at once as failed, so the scripts still hear of it.
    /// </summary>
    [LuaHidden]
    public void StartUploadStore(string localPath, string name)
    {
        lock (_uploadGate)
        {
            if (_isUploading)
            {
                _waitingUploads.Enqueue((localPath, name));
                EngineLog.Info("VoiceSysMgr: an upload is in flight; the next one waits for it.");
                return;
            }
            _isSendEvent = true;
            if (!File.Exists(localPath))
            {
                EngineLog.Warning("VoiceSysMgr: the voice message to upload is not there: " + Path.GetFileName(localPath));
                return;
            }
            _isUploading = true;
        }
        var store = GameMain.Manager<ObjectStoreMgr>();
        if (store?.client is null)
        {
            EngineLog.Warning("VoiceSysMgr: there is no object-storage client; the voice message is not uploaded.");
            RecordUpload(false, localPath, name);
            return;
        }
        try
        {
            store.PushFileAsync(ObjectStoreMgr.EFileType.voice, null, name, localPath, (success, local) => RecordUpload(success, local, name));
        }
        catch
        {
            lock (_uploadGate)
            {
                _isUploading = false;
            }
            throw;
        }
    }

    // Storage client's thread (or the caller's): only records the outcome.
    private void RecordUpload(bool success, string localPath, string name)
    {
        lock (_uploadGate)
        {
            _isUploading = false;
            _uploadSucDic[Path.GetFileName(localPath)] = success;
            if (_isSendEvent)
            {
                _endedUploads.Enqueue(name);
                _startSendEvent = true;
            }
        }
    }

    // Frame step: tells the scripts of every upload that ended, then starts the next waiting one.
    private void RaiseUploadEnds()
    {
        string[] ended = [];
        (string Path, string Name)? next = null;
        lock (_uploadGate)
        {
            if (_startSendEvent)
            {
                _startSendEvent = false;
                ended = [.. _endedUploads];
                _endedUploads.Clear();
            }
            if (!_isUploading && _waitingUploads.Count > 0)
            {
                next = _waitingUploads.Dequeue();
            }
        }
        foreach (string name in ended)
        {
            EventManager.instance.GetEventHandler(LuaEventID.StoreUploadFileSuc, out _luaFunctions);
            foreach (var function in _luaFunctions?.ToArray() ?? [])
            {
                function.Call(name);
            }
        }
        if (next is { } upload)
        {
            StartUploadStore(upload.Path, upload.Name);
        }
    }
}
