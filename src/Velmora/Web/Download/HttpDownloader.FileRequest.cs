/*
 * Brings one remote file to a local path as a coroutine, keeping partial bytes so that a later
 * attempt can go on from them. StartRequest compares the side file beside the target with the
 * wanted MD5 to choose between resuming and starting from zero, runs Fetch, then hashes the result
 * and settles the status. Fetch reports back only through fields: the failure flag, the progress
 * and the announced size. Those fields belong to the running attempt, so an instance must finish
 * one before starting the next.
 */
using System.Collections;
using System.Text;
using Velmora.Engine;

public sealed partial class HttpDownloader
{
    /// <summary>
    /// One attempt at a file: HEAD for its size, then a GET of the missing bytes appended to the
    /// target, then the MD5 check. Only a 200 or 206 answer is written; a 200 to a ranged request
    /// starts the file from zero, and a GET that fails appends nothing. Its requests hand their
    /// results over through <paramref name="world"/>.
    /// </summary>
    public sealed class FileRequest(World world)
    {
        public const string TargetSideFile = ".md5.target";
        public const string CurrentSideFile = ".md5.current";
        /// <summary>
        /// Stands in for a missing MD5, because WriteSideFile ignores empty text and would leave an
        /// older hash in place.
        /// </summary>
        public const string EmptyTargetMD5 = "target_md5_is_empty";
        public const string Downloading = "downloading";
        private const float WaitStepSeconds = 0.02f;
        private const float WriteStepSeconds = 0.2f;

        /// <summary>
        /// None lasts until the HEAD has succeeded, Downing covers the transfer and the hashing,
        /// and the last two are set only as the attempt ends.
        /// </summary>
        public enum Status
        {
            None = 0,
            Downing = 1,
            Succeed = 2,
            Failed = 3,
        }

        public HttpFileInfo? m_fileInfo;
        public Status m_status;
        public float m_progress;

        /// <summary>The size the server reported.</summary>
        public long m_fileLength;

        public bool m_running;

        // A failed step is shown as Failed only when the attempt has ended, so a retry started on
        // seeing it never shares this request with the attempt still finishing.
        private bool _failed;

        /// <summary>
        /// Can reach 1 before the status is Succeed, since the MD5 check comes after the last byte.
        /// </summary>
        public float GetProgress() => m_status == Status.Succeed ? 1f : m_progress;

        public void Close() => m_running = false;

        public IEnumerator StartRequest(HttpFileInfo fileInfo, int retriesLeft)
        {
            m_fileInfo = fileInfo;
            m_running = true;
            m_status = Status.None;
            m_progress = 0;
            m_fileLength = 0;
            _failed = false;
            string path = fileInfo.downloadPath;
            // Bytes on disk are reused only if the side file names the same MD5. Without an
            // expected MD5 the file starts from zero.
            bool resume = fileInfo.targetMD5.Length > 0 && GetTargetMD5(path) == fileInfo.targetMD5;
            if (!resume)
            {
                SetCurrentMD5(path, Downloading);
                SetTargetMD5(path, fileInfo.targetMD5.Length > 0 ? fileInfo.targetMD5 : EmptyTargetMD5);
            }
            if (!MakeDir(path))
            {
                Fail();
            }
            else
            {
                yield return Fetch(fileInfo, path, resume);
            }

            yield return new WaitSeconds(WaitStepSeconds);
            // Fetch has closed the file by now. The hash covers the whole file, so bytes kept from
            // earlier attempts are checked too.
            string md5 = FileUtil.GetFileMD5(path);
            SetCurrentMD5(path, md5);
            yield return new WaitSeconds(WaitStepSeconds);
            // The partial file and its target side file stay, which lets the next attempt with the
            // same MD5 resume.
            if (_failed)
            {
                m_status = Status.Failed;
                m_running = false;
                yield break;
            }
            // A GET can succeed yet deliver too little: 900 of 1000 bytes gives 0.9, which ends as
            // Failed with the file kept.
            if (m_progress >= 1f)
            {
                if (fileInfo.targetMD5.Length == 0 || fileInfo.targetMD5 == md5)
                {
                    m_status = Status.Succeed;
                }
                else
                {
                    EngineLog.Warning($"HttpDownloader: {fileInfo.remoteURL} arrived with MD5 {md5}, not {fileInfo.targetMD5}; the file is deleted.");
                    // A full-length file with a wrong hash can't be mended by resuming, as Fetch
                    // would find nothing missing. Deleting the side files too forces a start from
                    // zero.
                    DeleteFiles(path);
                    m_status = Status.Failed;
                }
            }
            else
            {
                m_status = Status.Failed;
            }
            m_running = false;
        }

        private IEnumerator Fetch(HttpFileInfo fileInfo, string path, bool resume)
        {
            using (var head = WebRequest.Head(fileInfo.remoteURL))
            {
                yield return head.Send(world);
                // A length of 0 is accepted: the file is created empty and counts as complete
                // without a GET.
                if (head.Result != WebRequestResult.Success || !TryReadLength(head.GetResponseHeader("Content-Length"), out long total))
                {
                    EngineLog.Warning($"HttpDownloader: HEAD {fileInfo.remoteURL} failed: {head.Error ?? "no Content-Length"}");
                    Fail();
                    yield break;
                }
                m_fileLength = total;
            }

            m_status = Status.Downing;
            FileStream file;
            try
            {
                file = new FileStream(path, resume ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"HttpDownloader: cannot open {path}: {e.Message}");
                Fail();
                yield break;
            }
            using var _ = file;
            file.Seek(0, SeekOrigin.End);
            long have = file.Length;
            // With 1000 of 1000 bytes present, a range from 1000 would name no byte, so the GET is
            // skipped and the MD5 check decides.
            if (have >= m_fileLength)
            {
                m_progress = 1f;
                yield break;
            }

            long written = 0;
            // Null until the first block arrives, and still null after an answer without a body.
            bool? accepted = null;
            string? refusal = null;
            WebRequest? get = null;
            void OnBlock(byte[] data, int length)
            {
                if (accepted is null)
                {
                    long status = get!.ResponseCode;
                    refusal = status == 206 ? RangeAnswer.Mismatch(get, have, m_fileLength) : null;
                    // Another status, such as 404, leaves refusal null: its body is ignored
                    // without an abort and the request runs to its end.
                    accepted = status is 200 or 206 && refusal is null;
                    if (status == 200 && have > 0)
                    {
                        // The whole file came back although a range was asked for.
                        file.SetLength(0);
                        file.Seek(0, SeekOrigin.Begin);
                        // Progress, the overrun check and the cut after a failure all count from
                        // this value.
                        have = 0;
                    }
                }
                // Checked before writing: with 400 bytes held, 500 written and 1000 announced, a
                // block of 200 would reach 1100 and is refused whole.
                if (accepted == true && have + written + length > m_fileLength)
                {
                    refusal = $"the body runs past the {m_fileLength} bytes its HEAD announced";
                    accepted = false;
                }
                if (accepted == true)
                {
                    file.Write(data, 0, length);
                    written += length;
                }
                else if (refusal is not null)
                {
                    get!.Abort();
                }
            }
            using (get = new WebRequest(fileInfo.remoteURL, "GET", new DownloadStreamHandler(OnBlock)))
            {
                get.SetRequestHeader("Content-Type", "application/octet-stream");
                get.SetRequestHeader("Range", "bytes=" + have + "-");
                // The limit is the full size, not the missing part, because a 200 answer sends the
                // file from its first byte.
                get.MaxBodyBytes = m_fileLength;
                get.Send(world);
                while (!get.IsDone)
                {
                    m_progress = Ratio(have + written);
                    yield return new WaitSeconds(WriteStepSeconds);
                }
                if (get.Result != WebRequestResult.Success || accepted == false)
                {
                    EngineLog.Warning($"HttpDownloader: GET {fileInfo.remoteURL} failed: {refusal ?? get.Error ?? "HTTP status " + get.ResponseCode}");
                    // Back to what the file held before this GET (nothing, when it had started over).
                    file.SetLength(have);
                    file.Flush(true);
                    Fail();
                    yield break;
                }
                // The loop's last value may be one wait step old; without this update a finished
                // file could look incomplete to StartRequest.
                m_progress = Ratio(have + written);
            }
            file.Flush(true);
        }

        /// <summary>
        /// An announced size of 0 counts as complete, which also avoids dividing by zero.
        /// </summary>
        private float Ratio(long bytes) => m_fileLength > 0 ? (float)Math.Min(1.0, (double)bytes / m_fileLength) : 1f;

        private void Fail() => _failed = true;

        // The last of comma-separated values counts (some proxies repeat the header).
        private static bool TryReadLength(string? header, out long length)
        {
            length = 0;
            // "500, 1000" gives 1000; a negative or unreadable last value is refused.
            return !string.IsNullOrEmpty(header) && long.TryParse(header.Split(',')[^1].Trim(), out length) && length >= 0;
        }

        public static string GetTargetMD5(string path) => ReadSideFile(path, TargetSideFile);

        public static string GetCurrentMD5(string path) => ReadSideFile(path, CurrentSideFile);

        public static void SetTargetMD5(string path, string md5) => WriteSideFile(path, TargetSideFile, md5);

        public static void SetCurrentMD5(string path, string md5) => WriteSideFile(path, CurrentSideFile, md5);

        /// <summary>Deletes the target and both side files.</summary>
        public static void DeleteFiles(string path)
        {
            FileUtil.DeleteFile(path);
            FileUtil.DeleteFile(path + TargetSideFile);
            FileUtil.DeleteFile(path + CurrentSideFile);
        }

        public static bool MakeDir(string path) => FileUtil.MakeDir(path);

        private static string ReadSideFile(string path, string ending)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path + ending))
            {
                return "";
            }
            // Only the first line counts, and an empty side file reads the same as a missing one.
            return File.ReadLines(path + ending, Encoding.UTF8).FirstOrDefault() ?? "";
        }

        private static void WriteSideFile(string path, string ending, string md5)
        {
            // Empty text leaves the existing side file untouched rather than clearing it.
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(md5))
            {
                return;
            }
            FileUtil.WriteFile(Encoding.UTF8.GetBytes(md5), path + ending);
        }
    }
}
