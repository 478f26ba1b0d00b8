using Velmora.Engine;

/// <summary>
/// Downloads files to given paths and accepts a file only when its MD5 matches the expected one.
/// Side files beside each target (".md5.target", ".md5.current") let a complete file be kept and an
/// interrupted one continue with a ranged request. At most <see cref="MAX_LOADING_COUNT"/> downloads
/// run at once, each tried up to <see cref="MAX_RETRY_COUNT"/> times; every fourth frame a fixed
/// step starts waiting tasks and reports progress and results. Main thread only.
/// </summary>
public sealed partial class HttpDownloader : Component
{
    public const int MAX_RETRY_COUNT = 5;
    public const int MAX_LOADING_COUNT = 10;

    private readonly List<HttpTask> _runningTasks = [];
    private readonly List<HttpTask> _waitLoadingTask = [];
    private int _curLoadingNum;

    public IReadOnlyList<HttpTask> m_runningTasks => _runningTasks;

    /// <summary>
    /// Fetches the file unless it is already there and verified (then onDone (0) at once). A call for a
    /// URL and path already running joins that task: both listeners hear it.
    /// </summary>
    public static void Download(HttpFileInfo fileInfo, Action<float, HttpFileInfo>? onProgress, Action<int, HttpFileInfo>? onDone)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (File.Exists(fileInfo.downloadPath) && FileRequest.GetCurrentMD5(fileInfo.downloadPath) is { Length: > 0 } current && current == fileInfo.targetMD5)
        {
            onDone?.Invoke(0, fileInfo);
            return;
        }
        var downloader = self;
        var running = downloader._runningTasks.Find(t => t.fileInfo.remoteURL == fileInfo.remoteURL && t.fileInfo.downloadPath == fileInfo.downloadPath);
        if (running is not null)
        {
            running.fileInfo = fileInfo;
            running.onProgress += onProgress;
            running.onDone += onDone;
            return;
        }
        var task = new HttpTask { fileInfo = fileInfo, onProgress = onProgress, onDone = onDone };
        if (downloader._curLoadingNum >= MAX_LOADING_COUNT)
        {
            downloader._waitLoadingTask.Add(task);
            return;
        }
        downloader.StartTask(task);
        downloader._curLoadingNum++;
    }

    /// <summary>Whether the file exists and both side files hold the given MD5.</summary>
    public static bool IsFileNewest(string path, string md5)
    {
        if (!File.Exists(path) || FileRequest.GetTargetMD5(path) != md5)
        {
            return false;
        }
        string current = FileRequest.GetCurrentMD5(path);
        return current.Length > 0 && current == FileRequest.GetTargetMD5(path);
    }

    /// <summary>Starts a new attempt of the task, using up one of its tries.</summary>
    public void StartTask(HttpTask task)
    {
        task.request?.Close();
        task.request = new FileRequest(SceneObject.World);
        task.maxRetryCount--;
        StartRoutine(task.request.StartRequest(task.fileInfo, task.maxRetryCount));
        _runningTasks.Add(task);
    }

    protected override void OnFixedStep()
    {
        if (Time.FrameCount % 4 != 0)
        {
            return;
        }
        if (_curLoadingNum < MAX_LOADING_COUNT && _waitLoadingTask.Count > 0)
        {
            var next = _waitLoadingTask[0];
            _waitLoadingTask.RemoveAt(0);
            StartTask(next);
            _curLoadingNum++;
        }
        for (int i = _runningTasks.Count - 1; i >= 0; i--)
        {
            var task = _runningTasks[i];
            var request = task.request!;
            switch (request.m_status)
            {
                case FileRequest.Status.Failed when task.maxRetryCount <= 0:
                    Finish(i, task, -1);
                    break;
                case FileRequest.Status.Failed:
                    task.maxRetryCount--;
                    StartRoutine(request.StartRequest(task.fileInfo, task.maxRetryCount));
                    break;
                case FileRequest.Status.Succeed:
                    Finish(i, task, 0);
                    break;
                case FileRequest.Status.Downing:
                    Report(() => task.onProgress?.Invoke(request.GetProgress(), task.fileInfo));
                    break;
            }
        }
    }

    private void Finish(int index, HttpTask task, int code)
    {
        _runningTasks.RemoveAt(index);
        _curLoadingNum--;
        Report(() => task.onDone?.Invoke(code, task.fileInfo));
    }

    private static void Report(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static InstanceSlot SlotOf(World world) => world.RunState.Get<InstanceSlot>();

    private sealed class InstanceSlot
    {
        public HttpDownloader? instance;
    }
}
