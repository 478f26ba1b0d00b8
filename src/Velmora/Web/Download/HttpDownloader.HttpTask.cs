public sealed partial class HttpDownloader
{
    /// <summary>One file to fetch, its listeners and its current attempt.</summary>
    public sealed class HttpTask
    {
        public HttpFileInfo fileInfo = new();
        public Action<float, HttpFileInfo>? onProgress;

        /// <summary>Code 0: the file is there and verified; -1: failed.</summary>
        public Action<int, HttpFileInfo>? onDone;

        public FileRequest? request;

        /// <summary>Attempts still allowed.</summary>
        public int maxRetryCount = MAX_RETRY_COUNT;
    }
}
