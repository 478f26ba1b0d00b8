using System.Collections;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The application manager for downloads: the local download roots, the remote bucket roots, and a
/// queue of resumable file downloads. Waiting requests are kept ordered by priority (smaller first,
/// equal ones in arrival order); at most <see cref="sDownloadMaxCount"/> transfers run at once; a
/// failed or stalled transfer is restarted twice, resuming from its temporary file, and then recorded
/// as failed without a callback. The queue only stores files; it never runs what it stores. Main
/// thread only.
/// </summary>
public sealed partial class DownloadManager(World world) : IManager
{
    public const int sDownloadMaxCount = 5;

    /// <summary>The run whose persistent data folder holds the downloads.</summary>
    internal World World { get; } = world;

    private readonly List<string> _newFinisheds = [];
    private readonly List<string> _newFaileds = [];
    private readonly Dictionary<string, WWWRequest> _processingRequest = [];
    private readonly Dictionary<string, WWWRequest> _succeedRequest = [];
    private readonly Dictionary<string, WWWRequest> _failedRequest = [];
    private readonly List<WWWRequest> _waitingRequests = [];
    private string _storeRootUrl = "";
    private string _projectRootAbUrl = "";
    private string _projectRootWebResourceUrl = "";
    private string _downloadWebRootUrl = "";
    private string _downloadAbRootUrl = "";

    /// <summary>Root of the remote asset bucket: "http://" + bucket host + "/", empty when the host is not set.</summary>
    public string StoreRootURL
    {
        get => _storeRootUrl;
        set => _storeRootUrl = value ?? "";
    }

    /// <summary>Local root of downloaded asset bundles.</summary>
    public string ProjectRootABUrl
    {
        get => _projectRootAbUrl;
        set => _projectRootAbUrl = value ?? "";
    }

    /// <summary>Local root of web resources: also the sprite cache, own head icons and voice files.</summary>
    public string ProjectRootWebResourceUrl
    {
        get => _projectRootWebResourceUrl;
        set => _projectRootWebResourceUrl = value ?? "";
    }

    public string DownloadWebRootUrl
    {
        get => _downloadWebRootUrl;
        set => _downloadWebRootUrl = value ?? "";
    }

    public string DownloadABRootUrl
    {
        get => _downloadAbRootUrl;
        set => _downloadAbRootUrl = value ?? "";
    }

    /// <summary>The network sprites held in memory, by cache name.</summary>
    public Dictionary<string, Sprite> mLoadedSpriteRes => NetworkSprites.Of(World).Loaded;

    public IReadOnlyDictionary<string, WWWRequest> mProcessingRequest => _processingRequest;

    public IReadOnlyDictionary<string, WWWRequest> mSucceedRequest => _succeedRequest;

    public IReadOnlyDictionary<string, WWWRequest> mFailedRequest => _failedRequest;

    public IReadOnlyList<WWWRequest> mWaitingRequests => _waitingRequests;

    /// <summary>"http://" + the run's bucket host setting + "/", or empty when it is not set.</summary>
    public static string BucketRoot(RunSettings settings) => settings.BucketHost.Length == 0 ? "" : "http://" + settings.BucketHost + "/";

    public void Init()
    {
        StoreRootURL = BucketRoot(World.Settings);
        if (StoreRootURL.Length == 0)
        {
            EngineLog.Info($"DownloadManager: {RunSettings.BucketHostVariable} is not set; the asset bucket is off.");
        }
        // This desktop program is the installed application, so it keeps downloads with its other
        // persistent data, as a phone does.
        ProjectRootABUrl = World.PersistentData + "/AssetBundles/";
        ProjectRootWebResourceUrl = World.PersistentData + "/WebResource/";
    }

    public void Update()
    {
        _newFinisheds.Clear();
        _newFaileds.Clear();
        foreach (var (url, request) in _processingRequest)
        {
            request.Update();
            if (request.mDownloader is { State: CDownloader.DownState.Fail } || request.CheckTimeOut())
            {
                if (request.triedTimes - 1 < request.downloadRetryTime)
                {
                    request.Dispose();
                    request.CreatDownloader(this);
                }
                else
                {
                    _newFaileds.Add(url);
                }
            }
            else if (request.isDone)
            {
                _newFinisheds.Add(url);
            }
        }
        foreach (string url in _newFinisheds)
        {
            if (_succeedRequest.TryAdd(url, _processingRequest[url]))
            {
                _processingRequest.Remove(url);
            }
        }
        foreach (string url in _newFaileds)
        {
            var request = _processingRequest[url];
            request.Dispose();
            _failedRequest.TryAdd(url, request);
            _processingRequest.Remove(url);
        }
        while (_processingRequest.Count < sDownloadMaxCount && _waitingRequests.Count > 0)
        {
            var next = _waitingRequests[0];
            _waitingRequests.RemoveAt(0);
            _processingRequest[next.url] = next;
            next.CreatDownloader(this);
        }
    }

    /// <summary>Empties the sprite cache.</summary>
    public void Stop() => NetworkSprites.Of(World).Clear();

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    /// <summary>Picture downloads are not built yet, so no sprite is ever handed on (the callback runs only on success).</summary>
    public void LoadNetWorkSprite(string filePath, Action<Sprite>? callback) => NetworkSprites.Of(World).Load(filePath, callback);

    public void StartDownload(string url, int priority, Action<WebRequest?, string, string>? completedHandler, string version, bool isFormatUrl, bool bSaveToFile)
    {
        string fullUrl = isFormatUrl ? DownloadABRootUrl + url : url;
        if (FindDownloadTask(fullUrl) is { } existing)
        {
            existing.CompletedHandler = completedHandler;
            return;
        }
        Download(new WWWRequest
        {
            requestString = url,
            url = fullUrl,
            priority = priority,
            CompletedHandler = completedHandler,
            version = version ?? "",
            bSaveToFile = bSaveToFile,
            isAB = IsBundleUrl(url),
        });
    }

    public void StartWebResourceDownload(string url, int priority, Action<WebRequest?, string, string>? completedHandler, string filePath, string version)
    {
        Download(new WWWRequest
        {
            requestString = url,
            url = url,
            fileSavePath = filePath ?? "",
            priority = priority,
            CompletedHandler = completedHandler,
            version = version ?? "",
            bSaveToFile = true,
            isAB = IsBundleUrl(url),
        });
    }

    public void Download(WWWRequest request)
    {
        if (IsDownloadingWWW(request.url) || _succeedRequest.ContainsKey(request.url))
        {
            return;
        }
        if (request.priority == -1)
        {
            request.priority = 0;
        }
        AddRequestToWaitingList(request);
    }

    public void AddRequestToWaitingList(WWWRequest request)
    {
        if (_succeedRequest.ContainsKey(request.url) || IsInWaitingList(request.url))
        {
            return;
        }
        int index = _waitingRequests.FindIndex(w => w.priority > request.priority);
        _waitingRequests.Insert(index < 0 ? _waitingRequests.Count : index, request);
    }

    public void StopDownload(string url) => StopFullUrl(DownloadABRootUrl + url);

    public void DisposeWWW(string url)
    {
        string fullUrl = DownloadABRootUrl + url;
        StopFullUrl(fullUrl);
        if (_succeedRequest.Remove(fullUrl, out var succeeded))
        {
            succeeded.Dispose();
        }
        if (_failedRequest.Remove(fullUrl, out var failed))
        {
            failed.Dispose();
        }
    }

    /// <summary>Empties the waiting list and the in-progress table; running transfers are not cleared.</summary>
    public void StopAll()
    {
        _waitingRequests.Clear();
        _processingRequest.Clear();
    }

    public bool IsIdle() => _processingRequest.Count == 0 && _waitingRequests.Count == 0;

    public WWWRequest? FindDownloadTask(string url) =>
        _waitingRequests.Find(w => w.url == url) ?? _processingRequest.GetValueOrDefault(url);

    public bool HaveDownloadTask(string url) => FindDownloadTask(url) is not null;

    public bool IsDownloadingWWW(string url) => IsInWaitingList(url) || HasProcessingRequest(url);

    public bool IsInWaitingList(string url) => _waitingRequests.Exists(w => w.url == url);

    public bool HasProcessingRequest(string url) => _processingRequest.ContainsKey(url);

    public bool HasWaitingRequests(string requestString) => _waitingRequests.Exists(w => w.requestString == requestString);

    public string FormatUrl(string url) => DownloadABRootUrl + url;

    public bool IsBundleUrl(string url) => Path.GetExtension(url) == ".ab";

    public static string GetAssetBundlePath(ProductFlavorType flavour) => flavour switch
    {
        ProductFlavorType.PRE_RELEASE => "PreReleaseAB",
        ProductFlavorType.RELEASE or ProductFlavorType.IOS_REVIEW => "ReleaseAB",
        _ => "DebugAB",
    };

    public void SetDownloadABRootURL(string root)
    {
        StoreRootURL = root ?? "";
        string flavour = GetAssetBundlePath(HttpURL.PRODUCTFLAVORTYPE);
        DownloadWebRootUrl = StoreRootURL + flavour + "/";
        DownloadABRootUrl = StoreRootURL + flavour + "/Android" + "/";
    }

    public IEnumerator WaitDownload(string url, int priority)
    {
        var request = new WWWRequest { requestString = url, url = FormatUrl(url), priority = priority };
        Download(request);
        while (IsDownloadingWWW(request.url))
        {
            yield return null;
        }
    }

    /// <summary>Developer routine: fetches the bucket's test voice file into the web-resource folder.</summary>
    public IEnumerator DownloadingRes(string url, string method)
    {
        SetDownloadABRootURL(BucketRoot(World.Settings));
        if (StoreRootURL.Length == 0)
        {
            EngineLog.Warning($"DownloadManager: {RunSettings.BucketHostVariable} is not set; the test download is off.");
            yield break;
        }
        StartWebResourceDownload(StoreRootURL + "DebugAB/Voice/test.mp3", 0, null, ProjectRootWebResourceUrl + "/Voice/test.mp3", "");
        yield return null;
    }

    private void StopFullUrl(string fullUrl)
    {
        _waitingRequests.RemoveAll(w => w.url == fullUrl);
        if (_processingRequest.Remove(fullUrl, out var running))
        {
            running.Dispose();
        }
    }
}
