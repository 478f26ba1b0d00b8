using Velmora.Engine;

namespace Velmora;

public sealed partial class DownloadManager
{
    /// <summary>One queued download and its current transfer.</summary>
    public sealed class WWWRequest
    {
        /// <summary>Seconds of game time without progress after which a transfer counts as stalled.</summary>
        public const int DOWN_NO_INCREASE_TIMEOUT_TICK = 30;

        /// <summary>The caller's URL or relative name: handed back to the handler and used for the local file name.</summary>
        public string requestString = "";

        /// <summary>The full URL downloaded; the key of the request in every table.</summary>
        public string url = "";

        /// <summary>Explicit local target; empty = none.</summary>
        public string fileSavePath = "";

        public int triedTimes;
        public int downloadRetryTime = 2;

        /// <summary>Queue rank: a smaller value is served first.</summary>
        public int priority;

        public string version = "";

        /// <summary>Called with (web request, requestString, version) when the download has ended without error.</summary>
        public Action<WebRequest?, string, string>? CompletedHandler;

        public bool bSaveToFile;
        public bool isDone;
        public bool isAB;
        public WebRequest? web;

        /// <summary>Last seen progress in whole percent.</summary>
        public int progress;

        public CDownloader? mDownloader;
        public float mLastProgressUpdateTime;

        /// <summary>Starts a transfer, resuming from the target's temporary file when there is one.</summary>
        public void CreatDownloader(DownloadManager manager)
        {
            triedTimes++;
            if (mDownloader is null)
            {
                mDownloader = CDownloader.CreateWebDown(manager.World, url, CDownloader.GET);
                mDownloader.Timeout = 29;
                mDownloader.FilePath = TargetPath(manager);
                mDownloader.IsSaveData = !bSaveToFile;
            }
            var downloader = mDownloader;
            downloader.Send(d => OnCompleted(manager, d));
            mLastProgressUpdateTime = Now;
        }

        /// <summary>Notes the transfer's progress; a change resets the stall clock.</summary>
        public void Update()
        {
            if (mDownloader is null || mDownloader.Web is not { } request)
            {
                return;
            }
            int p = (int)Math.Ceiling(request.DownloadProgress * 100);
            if (p != progress)
            {
                progress = p;
                mLastProgressUpdateTime = Now;
            }
        }

        public bool CheckTimeOut() => Now - mLastProgressUpdateTime > DOWN_NO_INCREASE_TIMEOUT_TICK;

        /// <summary>Clears the transfer and forgets it.</summary>
        public void Dispose()
        {
            mDownloader?.Clear();
            mDownloader = null;
        }

        // A name that would lead out of its download root gets no target, so the transfer fails.
        private string? TargetPath(DownloadManager manager)
        {
            if (!isAB && fileSavePath.Length > 0)
            {
                return fileSavePath;
            }
            if (PathUnderRoot.Resolve(isAB ? manager.ProjectRootABUrl : manager.ProjectRootWebResourceUrl, requestString) is not { } target)
            {
                EngineLog.Error($"DownloadManager: '{requestString}' leads out of the download folder; it is not downloaded.");
                return null;
            }
            return target;
        }

        private void OnCompleted(DownloadManager manager, CDownloader downloader)
        {
            if (!manager._processingRequest.TryGetValue(url, out var current) || current != this || downloader != mDownloader)
            {
                return;
            }
            if (downloader.State != CDownloader.DownState.Success)
            {
                return;
            }
            progress = 100;
            isDone = true;
            web = downloader.Web;
            try
            {
                CompletedHandler?.Invoke(web, requestString, version);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            Dispose();
        }

        private static float Now => (float)Time.SinceStart;
    }
}
